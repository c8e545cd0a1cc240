using Engine;

namespace Framework;

/// <summary>A forbidden cell: walkable ground the map does not let anyone walk on.</summary>
public sealed class MapGrid_Forbiden : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.FORBIDEN;
    protected override Color Colour => new(0, 0, 0, 1);
    protected override string? Label => "禁";
    protected override bool ClearedByForbid => false;

    public override string getDetailText() => checkGridActonType() ? "禁行区" : "";
}
