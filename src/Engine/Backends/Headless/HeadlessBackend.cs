namespace Engine;

/// <summary>
/// No window, no GPU: frames are computed but not drawn. Input comes only from injection.
/// The GUI pass still runs, and text is measured with the real fonts, so layouts match the window.
/// </summary>
public sealed class HeadlessBackend : IBackend, IGraphics2D
{
    private readonly Func<string, float, System.Numerics.Vector2> _measure;

    public HeadlessBackend(int width, int height, Func<string, float, System.Numerics.Vector2>? measure = null)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _measure = measure ?? TextMeasure.Measure;
    }

    public string Name => "Headless";
    public bool HasWindow => false;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool CloseRequested => false;
    public IGraphics2D Graphics => this;
    public bool ScreenAwake { get; private set; }

    /// <summary>The last frame handed to the renderer, for tests that look at what would be drawn.</summary>
    public RenderFrame? LastFrame { get; private set; }

    /// <summary>Number of 2D draw calls in the last GUI pass.</summary>
    public int DrawCalls { get; private set; }

    public void PollInput(RawInput raw) { }
    public void BeginFrame() => DrawCalls = 0;
    public void RenderWorld(RenderFrame frame) => LastFrame = frame;
    public void EndFrame() { }

    public void RequestScreenshot(string path) =>
        Log.Warning($"Screenshot {path} skipped: the headless backend draws no pixels.");

    public void KeepScreenAwake(bool awake) => ScreenAwake = awake;

    public void FillRect(Rect rect, Color color) => DrawCalls++;
    public void DrawRectLines(Rect rect, float thickness, Color color) => DrawCalls++;
    public void DrawLine(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color) => DrawCalls++;
    public void DrawText(string text, System.Numerics.Vector2 position, float size, Color color) => DrawCalls++;
    public void DrawTexture(Texture texture, Rect src, Rect dst, Color tint) => DrawCalls++;
    public System.Numerics.Vector2 MeasureText(string text, float size) => _measure(text, size);
    public void PushClip(Rect rect) { }
    public void PopClip() { }

    public void Dispose() { }
}
