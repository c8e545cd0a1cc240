using map;

namespace Framework;

/// <summary>The cells of the safe area (<see cref="MapData.Safe"/>).</summary>
public sealed class SafeAreaData : CellListData
{
    public override MapGridType OwnMode => MapGridType.SAFEAREA;
    protected override List<int> List(MapData data) => data.Safe;
}
