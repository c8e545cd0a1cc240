using map;

namespace Framework;

/// <summary>
/// A holder whose content is a plain list of cell ids (safe, treasure, refuge and battle areas):
/// it adds and removes ids in its own mode, and a forbid edit removes the cell from it.
/// </summary>
public abstract class CellListData : GridDataBase
{
    protected abstract List<int> List(MapData data);

    public override void updateGridView()
    {
        var list = List(Data);
        Show(list, id => id, id => id);
    }

    public override void setGridData(int pos, object? data, int addordel)
    {
        var mode = Mode;
        var list = List(Data);
        if (mode == MapGridType.FORBIDEN) { list.Remove(pos); return; }
        if (mode != OwnMode) return;
        if (addordel == Add) { if (!list.Contains(pos)) list.Add(pos); }
        else if (addordel == Remove) list.Remove(pos);
    }
}
