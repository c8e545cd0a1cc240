/*
 * Hides the node of a blocked cell when it is painted, and ignores requests to add or remove the
 * bit. Paint never shows the node again, so it stays hidden until other code activates it.
 */
using Engine;

namespace Framework;

/// <summary>A blocked cell is hidden; blocks come only from outside the editor's toggles.</summary>
public sealed class MapGrid_Block : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.BLOCK;
    protected override Color Colour => Color.Clear;

    protected override void Paint()
    {
        if (!HasBit) return;
        GridData.Node.SetActive(false);
        GridData.MarkDirty();
    }

    public override void changeEditorMode()
    {
        if (Mode == MapGridType.BLOCK) Paint();
    }

    public override bool checkGridActonType() => HasBit;
    public override void addGridAttribute(int pos, object? data) { }
    public override void removeGridAttribute(int pos, object? data) { }
}
