/*
 * Supplies the treasure area's bit, colour and label, with info text only for cells that
 * checkGridActonType accepts.
 */
using Engine;

namespace Framework;

/// <summary>A cell of the treasure area: cyan.</summary>
public sealed class MapGrid_Treasure : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.TREASURE;
    protected override Color Colour => new(0, 1, 1, 1);
    protected override string? Label => "藏";

    public override string getDetailText() => checkGridActonType() ? "藏宝区" : "";
}
