using Engine;

namespace Widgets;

/// <summary>
/// Process-wide settings and the three hooks the application fills: load an asset by path and
/// type, load a package's main asset by path, and run an action later.
/// </summary>
public static class UIConfig
{
    /// <summary>
    /// Loads an asset (a <see cref="UiTexture"/> for images and loader URLs, a font, ...) by path
    /// and requested type; null when it does not exist. Without a hook, images of packages read
    /// from disk stay empty and loaders of outside URLs show nothing (both logged).
    /// </summary>
    public static Func<string, Type, object?>? LoadAssetByPath { get; set; }

    /// <summary>
    /// Loads a package's description (JSON as a string or UTF-8 bytes) by its path without extension.
    /// Without a hook, <see cref="UIPackage.AddPackage(string)"/> reads the file system.
    /// </summary>
    public static Func<string, object?>? LoadMainAssetByPath { get; set; }

    /// <summary>
    /// Runs an action later (deferred releases and other work that must not run inside the current
    /// call). Without a hook the stage runs it at the start of its next step.
    /// </summary>
    public static Action<Action>? RunLater { get; set; }

    /// <summary>
    /// The content scaler: the screen size the designs are made for (0: no scaling, one UI unit
    /// per pixel). With a design size the root is scaled by the factor that makes the design fit
    /// the screen whole (match width on screens narrower than the design's aspect, height on
    /// wider ones), and its size in UI units is the screen divided by that factor, so full-screen
    /// panels fill the window at every size and nothing designed for the design size falls off.
    /// Set before the stage is created; cleared when the stage goes.
    /// </summary>
    public static float DesignWidth { get; set; }

    /// <inheritdoc cref="DesignWidth"/>
    public static float DesignHeight { get; set; }

    /// <summary>The root's scale for a screen of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static float ContentScaleFor(int width, int height)
    {
        if (DesignWidth <= 0 || DesignHeight <= 0 || width <= 0 || height <= 0) return 1;
        return Math.Min(width / DesignWidth, height / DesignHeight);
    }

    /// <summary>Pointer travel (pixels) after which a mouse press is a drag, not a click.</summary>
    public static float ClickDragSensitivity { get; set; } = 2;

    /// <summary>Finger travel (pixels) after which a touch is a drag, not a click.</summary>
    public static float TouchDragSensitivity { get; set; } = 10;

    /// <summary>Travel (pixels) after which a press on a scrolling list starts scrolling it.</summary>
    public static float TouchScrollSensitivity { get; set; } = 12;

    /// <summary>Colour of the root's own modal backdrop, shown under the top-most modal window.</summary>
    public static Color ModalLayerColor { get; set; } = new(0, 0, 0, 0.4f);

    public static float DefaultFontSize { get; set; } = 16;
    public static Color DefaultTextColor { get; set; } = Color.White;

    /// <summary>Objects an asynchronous creation builds per frame.</summary>
    public static int AsyncObjectsPerFrame { get; set; } = 64;

    private static readonly List<Action> Deferred = new();

    /// <summary>Defers an action through <see cref="RunLater"/>, or to the stage's next step.</summary>
    public static void Defer(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (RunLater is { } hook) hook(action);
        else lock (Deferred) Deferred.Add(action);
    }

    internal static void RunDeferred()
    {
        Action[] batch;
        lock (Deferred)
        {
            if (Deferred.Count == 0) return;
            batch = Deferred.ToArray();
            Deferred.Clear();
        }
        foreach (var a in batch)
        {
            try { a(); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
