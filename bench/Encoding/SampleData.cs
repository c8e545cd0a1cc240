/*
 * Builds a MapData and copies its content into the message classes of two other encodings, so that
 * every encoding can serialize the same values. ToProto and ToMessagePack each walk the map field
 * by field and create a new object for every nested position, monster, gate and decoration.
 * Neither changes its argument or keeps state. A field added to the map has to be copied in both
 * methods, or the encodings stop carrying equal data.
 */
using benchmsg;
using Bench.Encoding.Proto;
using map;
using static Bench.Encoding.MessagePackModels;

namespace Bench.Encoding;

/// <summary>A map-sized MapData and a three-field message, with their equivalents for each peer encoding.</summary>
public static class SampleData
{
    /// <summary>About 400 walk values, 50 monsters, 5 gates, 30 decorations and four areas of 100 to 200 cells.</summary>
    public static MapData Map() => TestSupport.SampleMaps.Map();

    public static Small Small() => new() { Id = 123456, Name = "abcdefghij", Flag = true };

    public static PMapData ToProto(MapData m)
    {
        var p = new PMapData { Width = m.Width, Height = m.Height, Size = m.Size, Birth = m.Birth, Offset = new PMapPos { X = m.Offset.X, Y = m.Offset.Y } };
        // The lists are filled through AddRange and Add on collections the new message already
        // holds, while the scalar fields go through the initializer above.
        p.Walk.AddRange(m.Walk);
        foreach (var x in m.Monster)
            p.Monster.Add(new PMapMonster { MonsterId = x.MonsterId, Pos = x.Pos, Radius = x.Radius, Count = x.Count, RefreshTime = x.RefreshTime, Wave = x.Wave, Angle = x.Angle });
        foreach (var x in m.Gate) p.Gate.Add(new PMapGate { Pos = x.Pos, GateId = x.GateId });
        p.Safe.AddRange(m.Safe);
        foreach (var x in m.Decorate) p.Decorate.Add(new PMapDecorate { Pos = x.Pos, DecorateId = x.DecorateId, Scale = x.Scale, Collide = x.Collide });
        p.Treasure.AddRange(m.Treasure);
        p.Refuge.AddRange(m.Refuge);
        p.Battle.AddRange(m.Battle);
        return p;
    }

    /// <summary>
    /// Spreads and ToList copy each list at once, so the result holds no lazy query that would run
    /// again inside a measured serialization.
    /// </summary>
    public static MMap ToMessagePack(MapData m) => new()
    {
        Width = m.Width, Height = m.Height, Size = m.Size, Birth = m.Birth, Offset = new MPos { X = m.Offset.X, Y = m.Offset.Y },
        Walk = [.. m.Walk],
        Monster = m.Monster.Select(x => new MMonster { MonsterId = x.MonsterId, Pos = x.Pos, Radius = x.Radius, Count = x.Count, RefreshTime = x.RefreshTime, Wave = x.Wave, Angle = x.Angle }).ToList(),
        Gate = m.Gate.Select(x => new MGate { Pos = x.Pos, GateId = x.GateId }).ToList(),
        Safe = [.. m.Safe],
        Decorate = m.Decorate.Select(x => new MDecorate { Pos = x.Pos, DecorateId = x.DecorateId, Scale = x.Scale, Collide = x.Collide }).ToList(),
        Treasure = [.. m.Treasure], Refuge = [.. m.Refuge], Battle = [.. m.Battle],
    };
}
