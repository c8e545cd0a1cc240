using Engine;
using Widgets;

namespace Framework;

/// <summary>A debugging overlay: a line near the bottom of the screen names the UI object under the pointer.</summary>
public sealed class GuideTool : Component
{
    /// <summary>The path of the object under the pointer ("" over nothing).</summary>
    public static string PointerPath() => FTool.GetRawPathName(Stage.TouchTarget);

    protected override void OnGUI() =>
        Gui.Label(new Rect(0, Screen.Height - 40, Screen.Width, 20), PointerPath());
}
