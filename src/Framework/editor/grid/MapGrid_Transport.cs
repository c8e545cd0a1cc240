using Engine;

namespace Framework;

/// <summary>A gate: blue; gates come from loaded map files, forbidding the cell removes it.</summary>
public sealed class MapGrid_Transport : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.TRANSPORT;
    protected override Color Colour => new(0, 0, 1, 1);

    public override string getDetailText() => checkGridActonType() ? "传送区" : "";
}
