using map;

namespace Framework;

/// <summary>The walkable cells (<see cref="MapData.Walk"/>, one id per cell in editor form); changed in walk mode only.</summary>
public sealed class CanWalkData : GridDataBase
{
    public override MapGridType OwnMode => MapGridType.CANWALK;

    public override void updateGridView() => Show(Data.Walk, id => id, id => id);

    public override void setGridData(int pos, object? data, int addordel)
    {
        if (Mode != MapGridType.CANWALK) return;
        var index = IdIndex.For(Data.Walk);
        if (addordel == Add) index.AddIfAbsent(pos);
        else if (addordel == Remove) index.Remove(pos);
    }
}
