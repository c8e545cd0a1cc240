using map;

namespace Framework;

/// <summary>The cells of the battle area (<see cref="MapData.Battle"/>).</summary>
public sealed class BattleData : CellListData
{
    public override MapGridType OwnMode => MapGridType.BATTLE;
    protected override List<int> List(MapData data) => data.Battle;
}
