namespace Engine;

/// <summary>
/// What a platform gives the engine: a screen, input, drawing. The engine calls it on the main
/// thread in this order each frame: <see cref="PollInput"/>, <see cref="BeginFrame"/>,
/// <see cref="RenderWorld"/>, GUI drawing through <see cref="Graphics"/>, <see cref="EndFrame"/>.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when frames reach a real window.</summary>
    bool HasWindow { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Copies the devices' state into <paramref name="raw"/> (positions bottom-left based).</summary>
    void PollInput(RawInput raw);

    void BeginFrame();

    /// <summary>Draws every camera view of the frame, in order.</summary>
    void RenderWorld(RenderFrame frame);

    /// <summary>2D drawing in screen pixels from the top-left, used by the GUI pass.</summary>
    IGraphics2D Graphics { get; }

    /// <summary>Presents the frame; a pending screenshot is written from this frame's pixels first.</summary>
    void EndFrame();

    /// <summary>Asks for a PNG of the frame being drawn, written during <see cref="EndFrame"/>.</summary>
    void RequestScreenshot(string path);

    void KeepScreenAwake(bool awake);

    /// <summary>Opens the sound output once, when the app starts; backends without sound stay silent.</summary>
    IAudioOutput CreateAudioOutput() => new SilentAudioOutput("the " + Name + " backend has no sound");
}

/// <summary>2D drawing for the GUI pass: pixels from the top-left corner, y down.</summary>
public interface IGraphics2D
{
    void FillRect(Rect rect, Color color);
    void DrawRectLines(Rect rect, float thickness, Color color);
    void DrawLine(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, System.Numerics.Vector2 position, float size, Color color);

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    System.Numerics.Vector2 MeasureText(string text, float size);

    /// <summary>
    /// Draws the <paramref name="src"/> part of a texture (texture pixels, top-left origin) into
    /// <paramref name="dst"/>, tinted. A texture's pixels are sent to the GPU once per version.
    /// </summary>
    void DrawTexture(Texture texture, Rect src, Rect dst, Color tint);

    /// <summary>Restricts drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);
    void PopClip();
}
