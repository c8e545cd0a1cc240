using System.Text;
using Engine;
using map;

namespace Framework;

/// <summary>Monster spawns: dark red; the info text lists the cell's monsters, latest first.</summary>
public sealed class MapGrid_Monster : MapGridActionBase
{
    /// <summary>The last monster value accepted.</summary>
    public MapMonster? m_data;

    public override MapGridType Bit => MapGridType.MONSTER;
    protected override Color Colour => new(0.7f, 0, 0, 1);

    public override void addGridAttribute(int pos, object? data)
    {
        var mode = Mode;
        if (mode == MapGridType.FORBIDEN) Clear();
        else if (mode == MapGridType.MONSTER && data is MapMonster m)
        {
            m_data = m;
            if (pos == GridData.m_Id) Set();
        }
    }

    public override string getDetailText()
    {
        if (!GridData.HasType(MapGridType.MONSTER | MapGridType.RANDOMMONSTER)) return "";
        return MonsterText(MapEditorLogic.Instance.getMapData().Monster, GridData.m_Id);
    }

    /// <summary>"怪物id：" ids "\r\n波数：" waves of the monsters on a cell, from the end of the list to its start.</summary>
    public static string MonsterText(List<MapMonster> monsters, int cell)
    {
        var ids = new StringBuilder();
        var waves = new StringBuilder();
        for (int i = monsters.Count - 1; i >= 0; i--)
        {
            var m = monsters[i];
            if (m.Pos != cell) continue;
            if (ids.Length > 0) { ids.Append(','); waves.Append(','); }
            ids.Append(m.MonsterId);
            waves.Append(m.Wave);
        }
        return "怪物id：" + ids + "\r\n波数：" + waves;
    }
}
