/*
 * Supplies the safe area's bit, colour and label; its info text depends on checkGridActonType
 * rather than on HasBit directly.
 */
using Engine;

namespace Framework;

/// <summary>A cell of the safe area: yellow.</summary>
public sealed class MapGrid_SafeArea : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.SAFEAREA;
    protected override Color Colour => new(1, 0.92156863f, 0.015686275f, 1);
    protected override string? Label => "安";

    public override string getDetailText() => checkGridActonType() ? "安全区" : "";
}
