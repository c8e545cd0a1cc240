namespace Framework;

/// <summary>
/// The framework's box of class-level helpers for the game logic and the actor, camera and input
/// code: time and number formats, angles and distances, list and string helpers. Split by concern
/// into partial files; everything runs on the main thread.
/// </summary>
public static partial class GTool
{
    /// <summary>Whether the guide runs; set at start from the start component's switch.</summary>
    public static bool isShowGuide = true;

    /// <summary>An asset named with the suffix "_lod" lives in the bundle of its base asset.</summary>
    public static bool isMergerLod = true;

    /// <summary>Layers the ground probe hits: every layer except 0, 8, 19 and 31.</summary>
    public static int groundLayer = 2146959102;

    // One generator for the whole process so that quick successive calls do not repeat a seed.
    private static readonly System.Random random = new();
}
