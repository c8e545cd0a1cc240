using map;

namespace Framework;

/// <summary>The cells of the treasure area (<see cref="MapData.Treasure"/>).</summary>
public sealed class TreasureData : CellListData
{
    public override MapGridType OwnMode => MapGridType.TREASURE;
    protected override List<int> List(MapData data) => data.Treasure;
}
