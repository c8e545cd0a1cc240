using map;

namespace Framework;

/// <summary>
/// Forbidden cells are not stored: they are the walkable ground missing from <see cref="MapData.Walk"/>.
/// Forbidding takes a cell out of the walk list, un-forbidding puts it back.
/// </summary>
public sealed class ForbidenData : GridDataBase
{
    public override MapGridType OwnMode => MapGridType.FORBIDEN;

    public override void updateGridView()
    {
        var index = IdIndex.For(Data.Walk);
        var forbidden = new List<int>();
        foreach (var cell in Logic.getAllMapGrid())
            if (cell.HasType(MapGridType.CANWALK) && !index.Contains(cell.m_Id)) forbidden.Add(cell.m_Id);
        Show(forbidden, id => id, id => id);
    }

    public override void setGridData(int pos, object? data, int addordel)
    {
        if (Mode != MapGridType.FORBIDEN) return;
        var index = IdIndex.For(Data.Walk);
        if (addordel == Add) index.Remove(pos);
        else if (addordel == Remove) index.AddIfAbsent(pos);
    }
}
