/*
 * Declares plain data classes that mirror the map and small records for MessagePackSerializer,
 * which reads the Key attributes to lay them out. With integer keys an object is written as an
 * array and the key is the position in it, so fields carry no names and zeros still take a byte.
 * Changing a key changes the encoded layout.
 */
using MessagePack;

namespace Bench.Encoding;

/// <summary>The benchmark records in MessagePack form (integer keys, the usual compact layout).</summary>
public static class MessagePackModels
{
    [MessagePackObject]
    public class MPos { [Key(0)] public int X; [Key(1)] public int Y; }

    [MessagePackObject]
    public class MGate { [Key(0)] public int Pos; [Key(1)] public int GateId; }

    [MessagePackObject]
    public class MMonster
    {
        [Key(0)] public int MonsterId; [Key(1)] public int Pos; [Key(2)] public int Radius; [Key(3)] public int Count;
        [Key(4)] public int RefreshTime; [Key(5)] public int Wave; [Key(6)] public int Angle;
    }

    [MessagePackObject]
    public class MDecorate { [Key(0)] public int Pos; [Key(1)] public int DecorateId; [Key(2)] public int Scale; [Key(3)] public int Collide; }

    /// <summary>
    /// Keys run from 0 without gaps, since a gap would be filled with nil; they are unrelated to
    /// the tagged format's keys, where Walk is 10.
    /// </summary>
    [MessagePackObject]
    public class MMap
    {
        [Key(0)] public int Width; [Key(1)] public int Height; [Key(2)] public int Size; [Key(3)] public int Birth;
        /// <summary>
        /// The initialisers keep the nested object and the lists from being null in a new map.
        /// </summary>
        [Key(4)] public MPos Offset = new();
        [Key(5)] public List<int> Walk = [];
        [Key(6)] public List<MMonster> Monster = [];
        [Key(7)] public List<MGate> Gate = [];
        [Key(8)] public List<int> Safe = [];
        [Key(9)] public List<MDecorate> Decorate = [];
        [Key(10)] public List<int> Treasure = [];
        [Key(11)] public List<int> Refuge = [];
        [Key(12)] public List<int> Battle = [];
    }

    [MessagePackObject]
    public class MSmall { [Key(0)] public int Id; [Key(1)] public string Name = ""; [Key(2)] public bool Flag; }
}
