namespace Engine;

/// <summary>How a host starts the engine. The same options start the headless and the window host.</summary>
public sealed class HostOptions
{
    /// <summary>The shipped, read-only content folder; default "StreamingAssets" beside the program.</summary>
    public string? StreamingFolder { get; set; }

    /// <summary>The writable folder that survives restarts; default under the user's data folder.</summary>
    public string? PersistentFolder { get; set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Duration of a frame in seconds for <c>Step()</c> without an argument.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    /// <summary>Window hosts only: advance by <see cref="FixedStep"/> instead of the measured frame time.</summary>
    public bool FixedTimeInWindow { get; set; }

    public string Title { get; set; } = "Game";

    public RuntimePlatform Platform { get; set; } = Application.DefaultPlatform;

    public static string DefaultStreamingFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string DefaultPersistentFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "rpgclient");
}
