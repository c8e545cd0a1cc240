using map;

namespace TestSupport;

/// <summary>Map records of the size the editor writes; shared by the record tests and the encoding benchmarks.</summary>
public static class SampleMaps
{
    /// <summary>A map of the size the editor writes: about 400 walk values, 50 monsters, 5 gates, 30 decorations.</summary>
    public static MapData Map(int seed = 1)
    {
        var rnd = new Random(seed);
        var m = new MapData { Width = 200, Height = 150, Size = 1000, Birth = 1234, Offset = new MapPos { X = -100000, Y = 75000 } };
        var cell = 0;
        for (var i = 0; i < 200; i++)
        {
            cell += rnd.Next(1, 60);
            m.Walk.Add(cell);
            cell += rnd.Next(0, 80);
            m.Walk.Add(cell);
        }
        for (var i = 0; i < 50; i++)
            m.Monster.Add(new MapMonster { MonsterId = 1000 + i, Pos = rnd.Next(30000), Radius = 5, Count = 1, RefreshTime = 5, Wave = i % 3, Angle = i % 2 == 0 ? 90 : 0 });
        for (var i = 0; i < 5; i++) m.Gate.Add(new MapGate { Pos = rnd.Next(30000), GateId = i + 1 });
        for (var i = 0; i < 30; i++) m.Decorate.Add(new MapDecorate { Pos = rnd.Next(30000), DecorateId = 200 + i, Scale = 100, Collide = i % 2 });
        foreach (var area in new[] { m.Safe, m.Treasure, m.Refuge, m.Battle })
        {
            var n = rnd.Next(100, 201);
            var start = rnd.Next(20000);
            for (var i = 0; i < n; i++) area.Add(start + i);
        }
        return m;
    }
}
