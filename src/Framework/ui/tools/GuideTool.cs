using Engine;
using Widgets;

namespace Framework;

/// <summary>A debugging overlay: a line near the bottom of the screen names the UI object under the pointer.</summary>
public sealed class GuideTool : MonoTool
{
    private static readonly GuiStyle Style = new() { FontSize = 16, Padding = 2, Background = new Color(0, 0, 0, 0.45f) };

    public override int GuiOrder => LogerShow.OverlayGuiOrder;

    /// <summary>Shows the overlay on its own persistent node "GuideTool".</summary>
    public static GuideTool Show(Action? onDestroy = null) => Create<GuideTool>("GuideTool", onDestroy);

    /// <summary>The path of the object under the pointer ("" over nothing).</summary>
    public static string PointerPath() => FTool.GetRawPathName(Stage.TouchTarget);

    protected override void OnGUI() =>
        Gui.Label(new Rect(0, Screen.Height - 40, Screen.Width, 20), PointerPath(), Style);
}
