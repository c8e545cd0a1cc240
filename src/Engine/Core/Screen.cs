namespace Engine;

/// <summary>Screen size and the sleep setting of the running app.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that leaves dimming to the device settings.</summary>
    public const int SystemSetting = -2;

    public static int Width => EngineApp.Current?.Backend.ScreenWidth ?? 0;
    public static int Height => EngineApp.Current?.Backend.ScreenHeight ?? 0;

    /// <summary>
    /// Set (each frame, by the UI) while an opaque picture covers the whole screen: cameras that
    /// draw to the screen are then skipped, since nothing of their picture would be seen.
    /// Cameras drawing into render textures still draw.
    /// </summary>
    public static bool CoveredByUI { get; set; }

    /// <summary>Seconds of inactivity before the screen dims; <see cref="NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout
    {
        get => EngineApp.Current?.SleepTimeout ?? SystemSetting;
        set
        {
            var app = EngineApp.Current;
            if (app == null) return;
            app.SleepTimeout = value;
            app.Backend.KeepScreenAwake(value == NeverSleep);
        }
    }
}
