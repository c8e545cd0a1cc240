/*
 * Marks a cell as decorated and describes the decoration in the info text. The label comes from
 * m_data, while the info text searches the map data's Decorate list by cell number.
 */
using System.Globalization;
using Engine;
using map;

namespace Framework;

/// <summary>A decoration: yellow with its decoration number; forbidding the cell keeps it.</summary>
public sealed class MapGrid_Decorate : MapGridActionBase
{
    /// <summary>The last decoration value accepted.</summary>
    public MapDecorate? m_data;

    public override MapGridType Bit => MapGridType.DECORATE;
    protected override Color Colour => new(1, 0.92156863f, 0.015686275f, 1);
    protected override string? Label => m_data?.DecorateId.ToString(CultureInfo.InvariantCulture);

    public override void addGridAttribute(int pos, object? data)
    {
        if (Mode != MapGridType.DECORATE || data is not MapDecorate d) return;
        // The value is stored before the position test, so m_data changes even when pos names
        // another cell.
        m_data = d;
        if (pos == GridData.m_Id) Set();
    }

    public override string getDetailText()
    {
        if (!checkGridActonType() || !HasBit) return "";
        var list = MapEditorLogic.Instance.getMapData().Decorate;
        // Searching from the end makes the latest entry win when several share the cell.
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Pos == GridData.m_Id)
                return "装饰id：" + list[i].DecorateId + "\r\n开启碰撞：" + list[i].Collide;
        return "";
    }
}
