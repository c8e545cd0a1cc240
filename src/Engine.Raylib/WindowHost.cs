using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine in a real window (raylib). Frames last the measured wall time unless
/// <see cref="HostOptions.FixedTimeInWindow"/> asks for the fixed step; the host is the only
/// place that reads the wall clock.
/// </summary>
public sealed class WindowHost : Host
{
    private readonly Stopwatch _watch = new();
    private double _lastFrameStart;

    private WindowHost(HostOptions options) : base(options, new RaylibBackend(options)) { }

    public static WindowHost Start(HostOptions? options = null) => new(options ?? new HostOptions());

    public bool CloseRequested => Backend.CloseRequested || App.QuitRequested;

    /// <summary>Resizes the window as a player dragging its border would; the engine sees the new size from the next frames on.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Window size {width}x{height} is not valid.");
        ((RaylibBackend)Backend).Resize(width, height);
    }

    /// <summary>Frames drawn in full so far (frames that would repeat the picture on screen are not drawn).</summary>
    public int FramesDrawn => ((RaylibBackend)Backend).FramesDrawn;

    /// <summary>Asks for a PNG of the next frame drawn.</summary>
    public void ScreenshotNextFrame(string path) => Backend.RequestScreenshot(path);

    /// <summary>One frame of the measured duration (or the fixed step).</summary>
    public void StepRealTime()
    {
        if (!_watch.IsRunning) { _watch.Start(); _lastFrameStart = 0; Step(Options.FixedStep); return; }
        var now = _watch.Elapsed.TotalSeconds;
        // Clamp long stalls (a dragged window, a debugger) so the world does not jump.
        var dt = (float)Math.Min(now - _lastFrameStart, 0.25);
        _lastFrameStart = now;
        Step(Options.FixedTimeInWindow ? Options.FixedStep : dt);
    }

    /// <summary>
    /// Sleeps until the next frame is due (frames start one interval apart; a frame that ran
    /// late starts the count afresh instead of rushing to catch up). Returns the next start.
    /// </summary>
    public long Pace(long frameStart)
    {
        var backend = (RaylibBackend)Backend;
        double interval = backend.FrameInterval;
        if (interval <= 0) return Stopwatch.GetTimestamp();
        long step = (long)(interval * Stopwatch.Frequency);
        long due = frameStart + step;
        long now = Stopwatch.GetTimestamp();
        if (now >= due) return now - due > step ? now : due;
        backend.WaitUntil(due);
        return due;
    }

    /// <summary>
    /// Runs frames until the window closes, the app quits or <paramref name="maxFrames"/> frames
    /// (0: no limit) have run; with <paramref name="screenshotPath"/> the last frame drawn is saved.
    /// </summary>
    public int Run(int maxFrames = 0, string? screenshotPath = null)
    {
        int frames = 0;
        long next = Stopwatch.GetTimestamp();
        while (!CloseRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            if (screenshotPath != null && maxFrames > 0 && frames == maxFrames - 1) ScreenshotNextFrame(screenshotPath);
            StepRealTime();
            frames++;
            next = Pace(next);
        }
        return frames;
    }
}
