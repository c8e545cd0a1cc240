using map;

namespace Framework;

/// <summary>
/// Random monster spawns: only plain walkable cells take one, and they land in the same monster
/// list as ordinary spawns (through the monster holder).
/// </summary>
public sealed class RandomMonsterData : GridDataBase
{
    public override MapGridType OwnMode => MapGridType.RANDOMMONSTER;

    // Random spawns are ordinary monster entries once stored; the monster holder shows them.
    public override void updateGridView() => Show(Data.Monster, m => m.Pos, m => m);

    public override void setGridData(int pos, object? data, int addordel)
    {
        var mode = Mode;
        var monsters = Logic.getMapDataMgr().getGridData_RandomMonster();
        if (mode == MapGridType.FORBIDEN) { monsters.setData(pos, null, MonsterData.RemoveAll); return; }
        if (mode != MapGridType.RANDOMMONSTER) return;
        if (addordel == Add)
        {
            var cell = Logic.getMapGrid(pos);
            if (cell == null || cell.m_nGridType != MapGridType.CANWALK) return;
        }
        // A removal goes through on a cell that holds a random spawn (it is no longer plain
        // walkable then); otherwise the spawn would stay in the file after its mark was cleared.
        monsters.setData(pos, data as MapMonster, data is MapMonster ? addordel : MonsterData.RemoveAll);
    }
}
