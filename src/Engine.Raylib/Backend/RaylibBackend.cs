using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// The window backend over raylib: one window per process, the 3D pass for every camera view,
/// the GUI pass through <see cref="RaylibGraphics2D"/>, and screenshots read back from the frame.
/// </summary>
public sealed class RaylibBackend : IBackend, IClipboard
{
    private static bool _windowOpen;

    private readonly RaylibWorldRenderer _world;
    private readonly RaylibTextureCache _textures;
    private readonly RaylibGraphics2D _graphics;
    private readonly RaylibInput _input = new();
    private string? _screenshotPath;
    private int _appliedFrameRate = int.MinValue;
    private bool _disposed;

    public RaylibBackend(HostOptions options)
    {
        if (_windowOpen) throw new InvalidOperationException("A window is already open in this process; dispose its host first.");
        if (options.ScreenWidth <= 0 || options.ScreenHeight <= 0)
            throw new ArgumentException($"Window size {options.ScreenWidth}x{options.ScreenHeight} is not valid.", nameof(options));
        if (DisplayProbe.WhyNoDisplay() is { } reason)
            throw new InvalidOperationException($"The window could not be created: {reason}.");
        try
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint
                | (Application.TargetFrameRate is > 0 and <= 60 ? ConfigFlags.VSyncHint : 0));
            Rl.InitWindow(options.ScreenWidth, options.ScreenHeight, options.Title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new InvalidOperationException("The window could not be created: the raylib native library did not load (" + e.Message + ").", e);
        }
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The window could not be created: the display refused an OpenGL 3.3 window (see raylib's warnings above).");
        _windowOpen = true;
        // Escape belongs to the game (closing panels), not to raylib's quit shortcut.
        Rl.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate();
        // One cache of GPU textures serves the world and the GUI, so a picture is uploaded once.
        _textures = new RaylibTextureCache();
        _world = new RaylibWorldRenderer(_textures);
        _graphics = new RaylibGraphics2D(FontLibrary.Default, _textures);
    }

    public string Name => "Raylib";
    public bool HasWindow => true;
    public int ScreenWidth => Rl.GetScreenWidth();
    public int ScreenHeight => Rl.GetScreenHeight();
    public bool CloseRequested => !_disposed && Rl.WindowShouldClose();
    public IGraphics2D Graphics => _graphics;

    public IAudioOutput CreateAudioOutput() => RaylibAudioOutput.Open();

    public void PollInput(RawInput raw) => _input.Poll(raw, ScreenHeight);

    public void BeginFrame()
    {
        ApplyFrameRate();
        Rl.BeginDrawing();
        // Whatever no camera covers shows black, as it does with no camera at all.
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _graphics.BeginFrame();
    }

    public void RenderWorld(RenderFrame frame) => _world.Render(frame, ScreenWidth, ScreenHeight);

    public void EndFrame()
    {
        _graphics.EndFrame();
        if (_screenshotPath != null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            WriteScreenshot(path);
        }
        Rl.EndDrawing();
        _world.EndFrame();
    }

    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A screenshot needs a file path.", nameof(path));
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>Desktop screens do not dim while a window is in use; nothing to do.</summary>
    public void KeepScreenAwake(bool awake) { }

    /// <summary>Render targets allocated on the GPU now (freed ones are counted out at the end of the frame).</summary>
    public int RenderTargetCount => _textures.TargetCount;

    /// <summary>The window system's clipboard (X11 selection under Xvfb): text fields copy and paste through it.</summary>
    public string? GetText() => _disposed ? null : Rl.GetClipboardText_();

    public void SetText(string text)
    {
        if (!_disposed) Rl.SetClipboardText(text);
    }

    private void ApplyFrameRate()
    {
        int fps = Application.TargetFrameRate;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        Rl.SetTargetFPS(fps > 0 ? fps : 0);
    }

    // Reads the back buffer before it is presented, so the file shows exactly this frame.
    private static void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // raylib picks the format from the extension; write a .png beside and move it in place.
            var temp = path + ".tmp.png";
            if (!Rl.ExportImage(image, temp)) throw new IOException("raylib could not encode the image.");
            File.Move(temp, path, overwrite: true);
            Log.Info($"Screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {path} could not be written: {e.Message}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _graphics.Dispose();
        _world.Dispose();
        _textures.Dispose();
        Rl.CloseWindow();
        _windowOpen = false;
    }
}
