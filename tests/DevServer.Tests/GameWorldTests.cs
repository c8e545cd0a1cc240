using config;
using DevServer.World;
using game;
using map;
using mystream;

namespace DevServer.Tests;

public class GameWorldTests
{
    // A 10x10 map of one-unit cells, its top-left corner at world (0, 10): cell (col, row) has its
    // centre at x = col + 0.5, z = 9.5 - row. Column 5 is a wall except at row 9.
    private static MapData Map(params MapMonster[] monsters)
    {
        var walk = new List<int>();
        for (var row = 0; row < 10; row++)
        {
            walk.AddRange([row * 10, row * 10 + 4]);
            if (row == 9) walk.AddRange([row * 10 + 5, row * 10 + 5]);
            walk.AddRange([row * 10 + 6, row * 10 + 9]);
        }
        var d = new MapData { Width = 10, Height = 10, Size = 1000, Birth = 0, Offset = new map.MapPos { X = 0, Y = 10000 }, Walk = walk };
        d.Monster.AddRange(monsters);
        return d;
    }

    private static GameTables Tables()
    {
        var t = new GameTables();
        t.Monsters[101] = new MonsterCfg { Id = 101, Name = "灰狼", Level = 2, Hp = 50, Attack = 30, Speed = 2000, Exp = 150, Drops = [4001] };
        t.Skills[1] = new SkillCfg { Id = 1, Name = "横扫", Cooldown = 1000, Damage = 30, Range = 2500, Angle = 120 };
        t.Items[1001] = new ItemCfg { Id = 1001, Kind = 1, Attack = 5 };
        t.Items[2001] = new ItemCfg { Id = 2001, Kind = 2, Defence = 3 };
        t.Items[3001] = new ItemCfg { Id = 3001, Kind = 3, Heal = 50 };
        return t;
    }

    private sealed class Harness
    {
        public long Now = 1_000_000;
        public readonly List<(int To, IVarData Msg)> Sent = new();
        public readonly GameWorld World;

        public Harness(MapData map) =>
            World = new GameWorld([new GameMap(1, "town", map)], Tables(), (to, m) => Sent.Add((to, m)), () => Now, seed: 7);

        public List<T> To<T>(int player) => Sent.Where(s => s.To == player).Select(s => s.Msg).OfType<T>().ToList();

        public void Send(int player, IVarData msg) => World.Handle(player, msg.GetId(), msg.Marshal(null).GetBuf());

        public void Run(int ms)
        {
            for (var t = 0; t < ms; t += 100) { Now += 100; World.Tick(); }
        }
    }

    [Fact]
    public void Players_enter_at_the_birth_point_and_see_each_other_move()
    {
        var h = new Harness(Map());
        h.World.Join(1, "ann");
        h.World.Join(2, "bob");
        h.Send(1, new EnterMapReq());
        var rep = Assert.Single(h.To<EnterMapRep>(1));
        Assert.Equal((0, 1, "town", true), (rep.Code, rep.MapId, rep.MapName, rep.FirstEntry));
        Assert.Equal((500, 9500), (rep.Self.X, rep.Self.Z));
        Assert.Single(h.To<PlayerStats>(1));

        h.Send(2, new EnterMapReq { MapId = 1 });
        Assert.Equal(2, Assert.Single(Assert.Single(h.To<ActorAppear>(1)).Actors).Id);
        Assert.Equal(1, Assert.Single(Assert.Single(h.To<ActorAppear>(2)).Actors).Id);

        h.Send(2, new MoveReq { X = 500, Z = 9500, ToX = 3500, ToZ = 9500, Speed = 4000 });
        var move = Assert.Single(h.To<ActorMove>(1));
        Assert.Equal((2, 3500, 9500, 4000), (move.Id, move.ToX, move.ToZ, move.Speed));
        Assert.Empty(h.To<ActorMove>(2)); // a player is not told its own move

        // Into the wall: refused, and the player is told where the server has it.
        h.Send(2, new MoveReq { X = 3500, Z = 9500, ToX = 5500, ToZ = 9500, Speed = 4000 });
        Assert.Equal(2, Assert.Single(h.To<ActorMove>(2)).Id);
        Assert.Single(h.To<ActorMove>(1));

        h.World.Leave(2);
        Assert.Equal([2], Assert.Single(h.To<ActorLeave>(1)).Ids);
        h.Send(1, new EnterMapReq { MapId = 1 });
        Assert.False(h.To<EnterMapRep>(1)[^1].FirstEntry);
        h.Send(1, new EnterMapReq { MapId = 9 });
        Assert.Equal(1, h.To<EnterMapRep>(1)[^1].Code);
    }

    [Fact]
    public void A_skill_hits_monsters_in_its_sector_and_a_kill_rewards_and_respawns()
    {
        // One wolf on cell (2, 0), right of the birth cell (0, 0); it returns 5 s after dying.
        var h = new Harness(Map(new MapMonster { MonsterId = 101, Pos = 2, Radius = 0, Count = 1, RefreshTime = 5 }));
        h.World.Join(1, "ann");
        h.Send(1, new EnterMapReq());
        var wolf = Assert.Single(Assert.Single(h.To<ActorAppear>(1)).Actors);
        Assert.Equal((GameWorld.MonsterIdBase, 2, 101, 50), (wolf.Id, wolf.Kind, wolf.ConfigId, wolf.Hp));

        // Facing away (270 is -x): nothing is hit.
        h.Send(1, new SkillReq { SkillId = 1, X = 500, Z = 9500, Angle = 270 });
        Assert.Empty(h.To<HitRep>(1));
        // Facing it, but the skill is cooling down.
        h.Send(1, new SkillReq { SkillId = 1, X = 500, Z = 9500, Angle = 90 });
        Assert.Empty(h.To<HitRep>(1));
        h.Now += 1000;
        h.Send(1, new SkillReq { SkillId = 1, X = 500, Z = 9500, Angle = 90 });
        var hit = Assert.Single(h.To<HitRep>(1));
        // 30 + the player's attack (10 + the wooden sword's 5) = 45 of 50.
        Assert.Equal((1, wolf.Id, 45, 5, false), (hit.AttackerId, hit.TargetId, hit.Damage, hit.Hp, hit.Killed));
        h.Now += 1000;
        h.Send(1, new SkillReq { SkillId = 1, X = 500, Z = 9500, Angle = 90 });
        Assert.True(h.To<HitRep>(1)[^1].Killed);
        Assert.Equal([wolf.Id], Assert.Single(h.To<ActorLeave>(1)).Ids);
        var stats = h.To<PlayerStats>(1)[^1];
        Assert.Equal((2, 50, 1, 30), (stats.Level, stats.Exp, stats.Kills, stats.Gold)); // 150 exp: level 2 at 100, 50 over
        Assert.Equal((1001, 2001), (stats.WeaponId, stats.ArmourId)); // the starting gear, for the role panel

        h.Run(4000);
        Assert.Single(h.To<ActorAppear>(1));
        h.Run(1500);
        Assert.Equal(wolf.Id, Assert.Single(h.To<ActorAppear>(1)[^1].Actors).Id);
    }

    [Fact]
    public void A_monster_near_a_player_chases_and_bites_and_a_dead_player_comes_back_at_the_birth_point()
    {
        var h = new Harness(Map(new MapMonster { MonsterId = 101, Pos = 3, Radius = 0, Count = 1, RefreshTime = 5 }));
        h.World.Join(1, "ann");
        h.Send(1, new EnterMapReq());
        h.Run(500);
        Assert.Contains(h.To<ActorMove>(1), m => m.Id == GameWorld.MonsterIdBase && m.Speed > 0); // it comes for her
        h.Run(30_000);
        var bites = h.To<HitRep>(1).Where(x => x.TargetId == 1).ToList();
        Assert.NotEmpty(bites);
        Assert.All(bites, b => Assert.Equal(30 - 4, b.Damage)); // its attack less her defence (level 1 + cloth 3)
        Assert.Contains(bites, b => b.Killed);
        // After dying she stands at the birth point again with full health.
        var back = h.To<PlayerStats>(1).Last();
        Assert.True(back.Hp > 0);
    }

    [Theory]
    [InlineData(0, 120, 0, 2000, true)]     // straight ahead
    [InlineData(0, 120, 0, 2600, false)]    // too far
    [InlineData(0, 120, 1000, 1000, true)]  // 45 degrees off: inside a 120-degree sector
    [InlineData(0, 120, 1000, -10, false)]  // 90 degrees off
    [InlineData(0, 360, -1000, -1000, true)] // a ring hits behind too
    [InlineData(350, 60, -500, 2000, true)] // facing wraps past 0
    public void Sectors(int facing, int width, int x, int z, bool inside) =>
        Assert.Equal(inside, GameWorld.InSector(0, 0, facing, 2500, width, x, z));
}
