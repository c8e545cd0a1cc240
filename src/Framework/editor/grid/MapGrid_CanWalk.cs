using Engine;

namespace Framework;

/// <summary>Walkable ground: first in the paint order, it releases the colour claim and paints the cell white.</summary>
public sealed class MapGrid_CanWalk : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.CANWALK;
    protected override Color Colour => Color.White;
    protected override string? Label => "";
    protected override bool ClearedByForbid => false;

    protected override void Paint()
    {
        GridData.bRenderLock = false;
        if (!HasBit) return;
        SetColour(Colour);
        SetLabel("");
    }

    public override bool checkGridActonType() => HasBit;
}
