using Engine;

namespace Framework;

/// <summary>A cell of the refuge (hiding) area: grey.</summary>
public sealed class MapGrid_Refuge : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.REFUGE;
    protected override Color Colour => new(0.5f, 0.5f, 0.5f, 1);
    protected override string? Label => "躲";

    public override string getDetailText() => HasBit ? "躲避区" : "";
}
