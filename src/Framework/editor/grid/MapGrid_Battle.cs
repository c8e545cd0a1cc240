/*
 * Supplies the bit, colour, label and info text of a battle cell and inherits the rest from
 * MapGridActionBase.
 */
using Engine;

namespace Framework;

/// <summary>A cell of the battle area: pink.</summary>
public sealed class MapGrid_Battle : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.BATTLE;
    protected override Color Colour => new(0.94f, 0.4f, 0.92f, 1);
    protected override string? Label => "战";

    public override string getDetailText() => HasBit ? "战斗区" : "";
}
