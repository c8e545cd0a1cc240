using config;
using Framework;
using mystream;

namespace Logic;

/// <summary>
/// The game's configuration tables (monsters, skills, items), built by the content build from
/// src/Content/Sources/config/*.csv into other/config/*.bytes and read here with
/// <see cref="ConfigTool"/>. They are small, so every row is made once when they arrive.
/// </summary>
public sealed class GameTables
{
    public static GameTables ins { get; private set; } = new();

    public readonly Dictionary<int, MonsterCfg> Monsters = new();
    public readonly Dictionary<int, SkillCfg> Skills = new();
    public readonly Dictionary<int, ItemCfg> Items = new();
    private int pending;

    /// <summary>True once all three tables arrived (or failed, logged).</summary>
    public bool Loaded => pending == 0 && started;
    private bool started;

    /// <summary>Fetches the tables (hot-updated copies first); <paramref name="done"/> runs when all three are in.</summary>
    public static void Load(Action? done)
    {
        var t = new GameTables { started = true, pending = 3 };
        ins = t;
        void One() { if (--t.pending == 0) done?.Invoke(); }
        t.Read("monsters", t.Monsters, () => new MonsterCfg(), One);
        t.Read("skills", t.Skills, () => new SkillCfg(), One);
        t.Read("items", t.Items, () => new ItemCfg(), One);
    }

    private void Read<T>(string name, Dictionary<int, T> into, Func<T> make, Action done) where T : IVarData
    {
        var file = "other/config/" + name + ".bytes";
        WebTool.HttpGetData(PathUtil.GameStreamPath(file, false, true), bytes =>
        {
            try
            {
                var mar = VarData.Create(bytes);
                var index = ConfigTool.ReadintIndex(name, mar);
                index.ReadAll(key =>
                {
                    var row = make();
                    row.Unmarshal(mar);
                    into[key] = row;
                });
                Loger.Info("Logic: table " + name + ": " + into.Count + " rows");
            }
            catch (Exception e)
            {
                Loger.Error("Logic: the table " + file + " does not read: " + e.Message);
            }
            done();
        }, () =>
        {
            Loger.Error("Logic: the table " + file + " is missing");
            done();
        });
    }

    public string ItemName(int id) => Items.TryGetValue(id, out var i) ? i.Name : "物品" + id;
}
