using map;

namespace Framework;

/// <summary>The cells of the refuge area (<see cref="MapData.Refuge"/>).</summary>
public sealed class RefugeData : CellListData
{
    public override MapGridType OwnMode => MapGridType.REFUGE;
    protected override List<int> List(MapData data) => data.Refuge;
}
