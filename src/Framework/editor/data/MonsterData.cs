using map;

namespace Framework;

/// <summary>Monster spawns, several per cell; random spawns are written through this holder too.</summary>
public sealed class MonsterData : GridDataBase
{
    /// <summary>Removes every entry on the cell.</summary>
    public const int RemoveAll = 3;

    public override MapGridType OwnMode => MapGridType.MONSTER;

    public override void updateGridView() => Show(Data.Monster, m => m.Pos, m => m);

    public override void setGridData(int pos, object? data, int addordel)
    {
        var mode = Mode;
        if (mode == MapGridType.FORBIDEN) setData(pos, null, RemoveAll);
        else if (mode == MapGridType.MONSTER) setData(pos, data as MapMonster, data is MapMonster ? addordel : RemoveAll);
    }

    /// <summary>
    /// 1: update the cell's entry with the same monster, wave and angle, or append one; 2: remove
    /// the cell's first entry of that monster; 3: remove every entry on the cell.
    /// </summary>
    public void setData(int pos, MapMonster? data, int addordel)
    {
        var list = Data.Monster;
        if (addordel == RemoveAll || data == null)
        {
            if (addordel == RemoveAll || addordel == Remove)
                for (int i = list.Count - 1; i >= 0; i--)
                    if (list[i].Pos == pos) list.RemoveAt(i);
            return;
        }
        if (addordel == Add)
        {
            var same = list.Find(m => m.Pos == pos && m.MonsterId == data.MonsterId && m.Wave == data.Wave && m.Angle == data.Angle);
            if (same != null)
            {
                same.Radius = data.Radius;
                same.Count = data.Count;
                same.RefreshTime = data.RefreshTime;
                same.Wave = data.Wave;
            }
            else list.Add(new MapMonster
            {
                Pos = pos, MonsterId = data.MonsterId, Wave = data.Wave, Count = data.Count,
                RefreshTime = data.RefreshTime, Radius = data.Radius, Angle = data.Angle,
            });
        }
        else if (addordel == Remove)
        {
            var i = list.FindIndex(m => m.Pos == pos && m.MonsterId == data.MonsterId);
            if (i >= 0) list.RemoveAt(i);
        }
    }
}
