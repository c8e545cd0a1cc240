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
    private RenderFrame? _pendingWorld;
    private int _framesKept;
    private const int RedrawEveryFrames = 30;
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
            // Multisampling is asked for only once the GL is known to be hardware: on a software
            // rasteriser it multiplies the cost of every pixel (several cores for an idle screen).
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
            Rl.InitWindow(options.ScreenWidth, options.ScreenHeight, options.Title);
            if (Rl.IsWindowReady() && GlInfo.IsHardware())
            {
                Rl.CloseWindow();
                Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
                Rl.InitWindow(options.ScreenWidth, options.ScreenHeight, options.Title);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new InvalidOperationException("The window could not be created: the raylib native library did not load (" + e.Message + ").", e);
        }
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The window could not be created: the display refused an OpenGL 3.3 window (see raylib's warnings above).");
        _windowOpen = true;
        Software = !GlInfo.IsHardware();
        // Small windows cannot hold the UI's smallest layout.
        Rl.SetWindowMinSize(320, 180);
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

    /// <summary>The GL draws on the processor (no multisampling, and pacing matters most).</summary>
    public bool Software { get; }

    /// <summary>Seconds between frames the host aims for (0: as fast as it can).</summary>
    public double FrameInterval { get; private set; }

    public void PollInput(RawInput raw) => _input.Poll(raw, ScreenHeight);

    /// <summary>
    /// Waits until <paramref name="deadline"/> (a <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamp) with the thread asleep, letting the devices be read every few milliseconds so
    /// presses and releases keep their order.
    /// </summary>
    public void WaitUntil(long deadline)
    {
        while (true)
        {
            _input.Pump(ScreenHeight);
            long left = deadline - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(ms, 2.0)));
        }
    }

    public void BeginFrame()
    {
        ApplyFrameRate();
        _pendingWorld = null;
        _graphics.BeginFrame();
    }

    // The world is drawn at the end of the frame, with the recorded 2D pass over it.
    public void RenderWorld(RenderFrame frame) => _pendingWorld = frame.Views.Count > 0 ? frame : null;

    /// <summary>
    /// Draws and presents the frame, unless it would show exactly what the screen shows already
    /// (no camera drew, the 2D pass repeats the last one, the window kept its size): then the
    /// picture on screen stays and only the devices are read. A still login screen costs the
    /// processor next to nothing that way. Every half second a frame is drawn regardless, in case
    /// the window system lost the picture.
    /// </summary>
    public void EndFrame()
    {
        bool same = _graphics.IsUnchanged();
        if (Rl.IsWindowResized()) Log.Info($"Window resized to {ScreenWidth}x{ScreenHeight}");
        bool draw = !same || _pendingWorld != null || _screenshotPath != null || Rl.IsWindowResized() || ++_framesKept >= RedrawEveryFrames;
        if (!draw)
        {
            _input.Pump(ScreenHeight);
            return;
        }
        _framesKept = 0;
        FramesDrawn++;
        Rl.BeginDrawing();
        // Whatever no camera covers shows black, as it does with no camera at all.
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (_pendingWorld != null) _world.Render(_pendingWorld, ScreenWidth, ScreenHeight);
        _graphics.Replay();
        if (_screenshotPath != null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            WriteScreenshot(path);
        }
        // EndDrawing's own steps, with the devices read right after the swap rather than inside
        // it: the swap takes a while on a software GL, and what arrives meanwhile is then still
        // in the window system's queue for the button peek to see.
        Rlgl.DrawRenderBatchActive();
        Rl.SwapScreenBuffer();
        _input.Pump(ScreenHeight);
        _world.EndFrame();
        _graphics.EndFrame();
    }

    /// <summary>Frames drawn in full since the window opened (the others kept the picture on screen).</summary>
    public int FramesDrawn { get; private set; }

    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A screenshot needs a file path.", nameof(path));
        _screenshotPath = Path.GetFullPath(path);
    }

    public void Resize(int width, int height) => Rl.SetWindowSize(width, height);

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

    /// <summary>
    /// The host paces frames itself (raylib's own wait spins): 0 follows the display's refresh
    /// (with vsync, which blocks in the swap where the driver honours it; the host's sleep covers
    /// where it does not), N caps at N frames a second, -1 runs unpaced.
    /// </summary>
    private void ApplyFrameRate()
    {
        int fps = Application.TargetFrameRate;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        Rl.SetTargetFPS(0);
        int display = DisplayRate();
        int target = fps == 0 ? display : fps;
        bool vsync = fps == 0 || (fps > 0 && fps >= display);
        if (vsync) Rl.SetWindowState(ConfigFlags.VSyncHint); else Rl.ClearWindowState(ConfigFlags.VSyncHint);
        FrameInterval = target > 0 ? 1.0 / target : 0;
    }

    private static int DisplayRate()
    {
        int hz = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        return hz is >= 24 and <= 500 ? hz : 60;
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
