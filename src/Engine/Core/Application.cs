namespace Engine;

/// <summary>Process facts of the running app: platform, content folders, quitting.</summary>
public static class Application
{
    private static EngineApp? App => EngineApp.Current;

    public static RuntimePlatform Platform => App?.Options.Platform ?? DefaultPlatform;

    public static RuntimePlatform DefaultPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    /// <summary>The read-only shipped-content folder (no trailing slash).</summary>
    public static string StreamingAssetsPath => App?.StreamingFolder ?? HostOptions.DefaultStreamingFolder;

    /// <summary>The writable folder that survives restarts (no trailing slash).</summary>
    public static string PersistentDataPath => App?.PersistentFolder ?? HostOptions.DefaultPersistentFolder;

    /// <summary>
    /// The frame rate a window host aims for: 0 (the default) follows the display's refresh,
    /// N caps at N frames a second, -1 lets it run as fast as it can. Headless hosts ignore it.
    /// </summary>
    public static int TargetFrameRate { get; set; }

    public static bool IsQuitting => App?.QuitRequested ?? false;

    /// <summary>Raised once when the app shuts down, before nodes are destroyed.</summary>
    public static event Action? Quitting
    {
        add { if (App != null) App.Quitting += value; }
        remove { if (App != null) App.Quitting -= value; }
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() { if (App != null) App.QuitRequested = true; }
}
