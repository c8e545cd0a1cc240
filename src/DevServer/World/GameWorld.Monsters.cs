/*
 * Runs the monsters against the world's clock. SpawnMonsters fills each map once, from the
 * constructor; after that each Tick takes Lock and either revives a dead actor whose time has
 * come, players included, or lets a living monster Think. Think prefers biting to chasing and
 * chasing to roaming. NextActMs is one timer shared by all three, so changing a delay in one
 * branch affects the others.
 */
using game;

namespace DevServer.World;

// Monsters: spawning from the map's list, roaming near their spawn, chasing and biting players.
public sealed partial class GameWorld
{
    private void SpawnMonsters(GameMap map, long now)
    {
        foreach (var spawn in map.Data.Monster)
        {
            if (!tables.Monsters.TryGetValue(spawn.MonsterId, out var cfg)) continue; // a kind this build does not know
            // A count of zero or less still gives one monster.
            for (var i = 0; i < Math.Max(1, spawn.Count); i++)
            {
                // Bad map values are mended here: an unwalkable spawn moves to the birth cell, and
                // radius and refresh time are at least 1, so a refresh of 0 becomes 1000 ms.
                var m = new WorldActor
                {
                    Id = nextMonsterId++, Kind = WorldActor.KindMonster, ConfigId = cfg.Id, Name = cfg.Name, Map = map,
                    SpawnCell = map.Grid.IsWalkable(spawn.Pos) ? spawn.Pos : map.BirthCell,
                    Radius = Math.Max(1, spawn.Radius), RefreshMs = Math.Max(1, spawn.RefreshTime) * 1000,
                    Level = cfg.Level, MaxHp = cfg.Hp, Hp = cfg.Hp, Attack = cfg.Attack, Defence = 0, Exp = cfg.Exp, Drops = cfg.Drops,
                    Angle = spawn.Angle,
                };
                var (x, z) = map.Grid.CellCentre(RandomCellNear(map, m.SpawnCell, m.Radius));
                m.Place(x, z, now);
                // A random first delay keeps the monsters from all setting off in the same tick.
                m.NextActMs = now + random.Next(500, 3000);
                // Nothing is sent, because no player can have joined while the constructor runs.
                map.Actors.Add(m);
            }
        }
    }

    /// <summary>Moves the monsters and brings back the dead; call about ten times a second.</summary>
    public void Tick()
    {
        lock (Lock)
        {
            // One reading serves the whole pass, so all actors are judged at the same moment.
            var now = clock();
            foreach (var map in maps.Values)
            {
                foreach (var a in map.Actors.ToList())
                {
                    if (a.Dead)
                    {
                        if (now >= a.RespawnAtMs) Respawn(a, now);
                        continue;
                    }
                    if (a.Kind == WorldActor.KindMonster) Think(a, now);
                }
            }
        }
    }

    private void Respawn(WorldActor a, long now)
    {
        a.Dead = false;
        a.Hp = a.MaxHp;
        var map = a.Map;
        var cell = a.Kind == WorldActor.KindMonster ? RandomCellNear(map, a.SpawnCell, a.Radius) : map.BirthCell;
        var (x, z) = map.Grid.CellCentre(cell);
        a.Place(x, z, now);
        // Holds back a revived monster's first bite or roam for a second.
        a.NextActMs = now + 1000;
        // Clients dropped the monster at its death, so it must appear anew; a dead player was
        // never removed, so a move is enough.
        if (a.Kind == WorldActor.KindMonster) ToMap(map, new ActorAppear { Actors = [a.Info(now)] });
        else
        {
            ToMap(map, a.Move(now));
            send(a.Id, a.Move(now));
            SendStats(a);
        }
    }

    private void Think(WorldActor m, long now)
    {
        var (mx, mz) = m.PositionAt(now);
        WorldActor? prey = null;
        var best = double.MaxValue;
        foreach (var p in m.Map.Players)
        {
            if (p.Dead) continue;
            var (px, pz) = p.PositionAt(now);
            var d = Math.Sqrt((double)(px - mx) * (px - mx) + (double)(pz - mz) * (pz - mz));
            // The nearest living player wins, and on a tie the earlier one in the list. One
            // exactly 6000 away goes unnoticed.
            if (d < AggroRange && d < best) { best = d; prey = p; }
        }
        if (prey != null)
        {
            var (px, pz) = prey.PositionAt(now);
            if (best <= AttackRange)
            {
                if (m.Speed > 0) { m.Place(mx, mz, now); ToMap(m.Map, m.Move(now)); }
                if (now >= m.NextActMs)
                {
                    m.NextActMs = now + 2000;
                    // Adding 360 before the remainder keeps the angle in 0 to 359: prey straight
                    // towards -x gives -90, stored as 270.
                    m.Angle = (int)Math.Round(Math.Atan2(px - mx, pz - mz) * 180 / Math.PI + 360) % 360;
                    ToMap(m.Map, new SkillCast { CasterId = m.Id, SkillId = 0, X = (int)mx, Z = (int)mz, Angle = m.Angle });
                    Hit(m, prey, m.Attack - prey.Defence, now);
                }
                return;
            }
            // Chase to just short of the player, if the way there is clear; re-aimed twice a second.
            if (now >= m.NextActMs - 1500 || m.Speed == 0)
            {
                // Share of the way to walk, ending 1200 from the player, inside biting range. At
                // 4000 away it is 0.7, a walk of 2800. Here best is above 1600, so the division is
                // sound and the share positive.
                var stop = (best - AttackRange * 0.75) / best;
                var tx = mx + (long)((px - mx) * stop);
                var tz = mz + (long)((pz - mz) * stop);
                // A monster already moving gets a new target only if it shifts by more than 500 on
                // an axis, so small steps of the player send nothing.
                if (m.Map.Grid.LineWalkable(mx, mz, tx, tz) && (Math.Abs(tx - m.ToX) > 500 || Math.Abs(tz - m.ToZ) > 500 || m.Speed == 0))
                {
                    // Looks up by the row's own Id, while spawning used the table key; the two
                    // must agree or this throws.
                    m.MoveTo(tx, tz, tables.Monsters[m.ConfigId].Speed, now);
                    ToMap(m.Map, m.Move(now));
                }
                m.NextActMs = Math.Max(m.NextActMs, now + 500);
            }
            return;
        }
        // Roam: now and then walk to a clear spot near the spawn.
        if (now < m.NextActMs || (m.PositionAt(now) != (m.ToX, m.ToZ))) return;
        m.NextActMs = now + random.Next(3000, 7000);
        var cell = RandomCellNear(m.Map, m.SpawnCell, m.Radius);
        var (cx, cz) = m.Map.Grid.CellCentre(cell);
        // The timer is already set, so a blocked way means standing still for 3 to 7 seconds
        // before another try.
        if (!m.Map.Grid.LineWalkable(mx, mz, cx, cz)) return;
        m.MoveTo(cx, cz, Math.Max(500, tables.Monsters[m.ConfigId].Speed / 2), now);
        ToMap(m.Map, m.Move(now));
    }

    private int RandomCellNear(GameMap map, int centre, int radius)
    {
        var grid = map.Grid;
        // Cells are numbered row by row: with width 50, cell 107 is column 7, row 2.
        int cx = centre % grid.Width, cz = centre / grid.Width;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            // The upper bound of Next is exclusive, hence the + 1. The area is a square, not a
            // circle.
            int x = cx + random.Next(-radius, radius + 1), z = cz + random.Next(-radius, radius + 1);
            if (x < 0 || z < 0 || x >= grid.Width || z >= grid.Height) continue;
            var cell = x + z * grid.Width;
            if (grid.IsWalkable(cell)) return cell;
        }
        // Reached after 20 misses. GameMap makes sure BirthCell is walkable, so callers always get
        // a cell to stand on.
        return grid.IsWalkable(centre) ? centre : map.BirthCell;
    }
}
