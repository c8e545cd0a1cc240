using config;
using mystream;

namespace DevServer.World;

/// <summary>
/// The sample game's monster, skill and item tables, read from the shipped content's
/// other/config/*.bytes (the layout the client's ConfigTool reads: an index of keys and row
/// offsets, then the rows). The server reads every row at start; they are small.
/// </summary>
public sealed class GameTables
{
    public Dictionary<int, MonsterCfg> Monsters { get; } = new();
    public Dictionary<int, SkillCfg> Skills { get; } = new();
    public Dictionary<int, ItemCfg> Items { get; } = new();

    public static GameTables Load(string configFolder)
    {
        var t = new GameTables();
        Read(Path.Combine(configFolder, "monsters.bytes"), t.Monsters, () => new MonsterCfg(), (r, m) => m.Unmarshal(r));
        Read(Path.Combine(configFolder, "skills.bytes"), t.Skills, () => new SkillCfg(), (r, m) => m.Unmarshal(r));
        Read(Path.Combine(configFolder, "items.bytes"), t.Items, () => new ItemCfg(), (r, m) => m.Unmarshal(r));
        return t;
    }

    private static void Read<T>(string file, Dictionary<int, T> into, Func<T> make, Action<VarData, T> read)
    {
        if (!File.Exists(file)) throw new FileNotFoundException("the game table " + file + " is missing (build the content first)", file);
        var bytes = File.ReadAllBytes(file);
        var data = VarData.Create(bytes);
        var s = data.GetStream();
        s.ReadTag(out var count, out var kind);
        if (kind != TAG.TAG_VARINT) throw new InvalidDataException(file + ": not a table keyed by numbers");
        var rows = new List<(int Key, long Offset)>();
        for (var i = 0u; i < count; i++) rows.Add(((int)s.ReadIntZig64(), (long)s.ReadUInt64()));
        var start = s.Position;
        foreach (var (key, offset) in rows)
        {
            if (start + offset >= bytes.Length) throw new InvalidDataException($"{file}: row {key} lies outside the file");
            data.SetPos(start + offset);
            var row = make();
            read(data, row);
            into[key] = row;
        }
    }
}
