using map;

namespace Framework;

/// <summary>The one birth point (<see cref="MapData.Birth"/>, −1 for none).</summary>
public sealed class BornData : GridDataBase
{
    public override MapGridType OwnMode => MapGridType.BORN;

    public override void updateGridView()
    {
        // A map without a birth point has nothing to show; −1 is no cell.
        Show(Data.Birth >= 0 ? new[] { Data.Birth } : Array.Empty<int>(), b => b, b => b);
    }

    public override void setGridData(int pos, object? data, int addordel)
    {
        var mode = Mode;
        if (mode == MapGridType.FORBIDEN) { if (Data.Birth == pos) Data.Birth = -1; return; }
        if (mode != MapGridType.BORN) return;
        if (addordel == Add) Data.Birth = pos;
        else if (addordel == Remove) Data.Birth = -1;
    }
}
