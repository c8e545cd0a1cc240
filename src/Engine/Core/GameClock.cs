namespace Engine;

/// <summary>
/// The engine's only clock. Hosts advance it once per frame with the frame's real duration;
/// nothing in the engine reads the operating system's clock, so tests control time exactly.
/// </summary>
public sealed class GameClock
{
    private double _time;
    private double _realTime;

    /// <summary>Scaled game time in seconds since start-up; stops while <see cref="TimeScale"/> is 0.</summary>
    public float Time => (float)_time;

    /// <summary>Real time in seconds since start-up; unaffected by the time scale.</summary>
    public float RealTimeSinceStartup => (float)_realTime;

    internal double RealTimeSinceStartupPrecise => _realTime;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier from real to game time; 0 pauses game time (timers, scaled waits).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames begun since start-up; the first frame is number 1.</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float realDt)
    {
        if (realDt < 0 || float.IsNaN(realDt)) realDt = 0;
        UnscaledDeltaTime = realDt;
        DeltaTime = realDt * Math.Max(0f, TimeScale);
        _realTime += realDt;
        _time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the running app's clock, for code that has no host at hand.</summary>
public static class Time
{
    private static GameClock Clock => EngineApp.Current?.Clock ?? Idle;
    private static readonly GameClock Idle = new();

    /// <summary>Scaled game time in seconds.</summary>
    public static float GameTime => Clock.Time;
    public static float RealTimeSinceStartup => Clock.RealTimeSinceStartup;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
