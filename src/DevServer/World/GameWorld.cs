/*
 * Keeps the players and turns their messages into changes on the maps. After Join a player is
 * known but on no map's Actors list until an EnterMapReq runs Enter; Handle passes on the other
 * requests, and Leave removes the actor. A WorldActor lasts for one login, while the PlayerState
 * under the account name outlasts it, and ApplyStats derives the actor's figures from that state.
 * Join, Leave, Handle and Tick take Lock themselves; the private methods rely on it being held.
 */
using game;
using mystream;

namespace DevServer.World;

/// <summary>
/// The world of the development server: players on maps made with the map editor, monsters that
/// spawn from each map's monster list and roam its walk grid, skills, hits, experience and loot.
/// The session layer calls it under <see cref="Lock"/> from any thread; <see cref="Tick"/> runs
/// the monsters (call it about ten times a second). Messages go out through the send callback.
/// </summary>
public sealed partial class GameWorld
{
    /// <summary>
    /// Monster ids count up from here. Player ids must stay below, because hits and leaves name
    /// both kinds in the same id fields.
    /// </summary>
    public const int MonsterIdBase = 100000;
    /// <summary>How fast players may say they move (thousandths per second).</summary>
    public const int MaxPlayerSpeed = 10000;
    /// <summary>
    /// Ranges are in thousandths of a world unit, the respawn delay in milliseconds.
    /// </summary>
    private const int AggroRange = 6000, AttackRange = 1600, RespawnPlayerMs = 3000;

    private readonly Dictionary<int, GameMap> maps;
    private readonly GameTables tables;
    /// <summary>
    /// Called while Lock is held, so a slow callback holds up the whole world.
    /// </summary>
    private readonly Action<int, IVarData> send;
    private readonly Func<long> clock;
    private readonly Random random;
    private readonly Dictionary<int, WorldActor> players = new();
    /// <summary>
    /// Keyed by account name with exact case, and kept after Leave so that progress returns at the
    /// next login.
    /// </summary>
    private readonly Dictionary<string, PlayerState> states = new(StringComparer.Ordinal);
    /// <summary>
    /// Player id and skill id to the clock time the skill is ready again. Leave does not clear it,
    /// so logging in again under the same id does not reset a cooldown.
    /// </summary>
    private readonly Dictionary<(int, int), long> cooldowns = new();
    private int nextMonsterId = MonsterIdBase;

    public GameWorld(IReadOnlyList<GameMap> maps, GameTables tables, Action<int, IVarData> send, Func<long>? clock = null, int seed = 0)
    {
        if (maps.Count == 0) throw new ArgumentException("the world needs at least one map", nameof(maps));
        // Two maps with the same id make this throw.
        this.maps = maps.ToDictionary(m => m.Id);
        this.tables = tables;
        this.send = send;
        // Milliseconds since the system started, so changes of the wall clock do not disturb the
        // timers.
        this.clock = clock ?? (() => Environment.TickCount64);
        // A seed of 0 means unpredictable; any other value repeats the same sequence of random
        // numbers.
        random = seed == 0 ? new Random() : new Random(seed);
        var now = this.clock();
        // Must come last, since spawning uses the tables, the random source and the monster id
        // counter.
        foreach (var m in maps) SpawnMonsters(m, now);
    }

    public object Lock { get; } = new();

    public IReadOnlyCollection<GameMap> Maps => maps.Values;

    /// <summary>Loads every *.data map file of a folder (ids 1, 2 ... in name order) and the tables.</summary>
    public static (List<GameMap> Maps, GameTables Tables) LoadContent(string contentFolder)
    {
        var mapFolder = Path.Combine(contentFolder, "other", "map");
        if (!Directory.Exists(mapFolder)) throw new DirectoryNotFoundException("no maps: " + mapFolder + " does not exist");
        // Ordinal order fixes the ids but is not numeric: 10.data comes before 2.data. Adding a
        // file can shift the ids of those after it.
        var files = Directory.GetFiles(mapFolder, "*.data").Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new FileNotFoundException("no map files (*.data) in " + mapFolder);
        var list = files.Select((f, i) => GameMap.Load(i + 1, f)).ToList();
        return (list, GameTables.Load(Path.Combine(contentFolder, "other", "config")));
    }

    // ---- players ----

    /// <summary>A player logged in; it enters a map with an EnterMapReq.</summary>
    public void Join(int playerId, string name)
    {
        lock (Lock)
        {
            // A second login under the same id replaces the first. Leave may take Lock again
            // because the lock is re-entrant.
            if (players.ContainsKey(playerId)) Leave(playerId);
            states.TryAdd(name, new PlayerState());
            var first = maps.Values.First();
            // Map is set so that p.Map is usable before the first EnterMapReq, but the player is
            // not in its Actors and gets none of its messages.
            var p = new WorldActor { Id = playerId, Kind = WorldActor.KindPlayer, Name = name, Map = first };
            players[playerId] = p;
            ApplyStats(p, states[name], heal: true);
        }
    }

    public void Leave(int playerId)
    {
        lock (Lock)
        {
            if (!players.Remove(playerId, out var p)) return;
            // Remove is false for a player who never entered a map, so nobody is told. Removing
            // first also keeps the leaver from getting the message.
            if (p.Map.Actors.Remove(p)) ToMap(p.Map, new ActorLeave { Ids = [p.Id] });
        }
    }

    /// <summary>Handles a world message of a logged-in player; false for ids the world does not own.</summary>
    public bool Handle(int playerId, uint id, byte[] body)
    {
        if ((ProtoId)id is not (ProtoId.EnterMapReq or ProtoId.MoveReq or ProtoId.SkillReq or ProtoId.UseItemReq)) return false;
        // Decoded before taking Lock, so parsing does not hold up the world.
        var msg = ProtoInit.Unmarshal(id, body);
        lock (Lock)
        {
            if (!players.TryGetValue(playerId, out var p))
            {
                // Only a request to enter gets an answer without a login; the others are dropped,
                // yet still count as handled.
                if (msg is EnterMapReq) send(playerId, new EnterMapRep { Code = 2 });
                return true;
            }
            var now = clock();
            switch (msg)
            {
                case EnterMapReq e: Enter(p, e.MapId, now); break;
                case MoveReq m: Move(p, m, now); break;
                case SkillReq s: Cast(p, s, now); break;
                case UseItemReq u: UseItem(p, u.ItemId); break;
            }
        }
        return true;
    }

    private void Enter(WorldActor p, int mapId, long now)
    {
        var state = states[p.Name];
        // 0 asks for the last map visited, or the lowest id on a first entry.
        if (mapId == 0) mapId = state.LastMapId != 0 ? state.LastMapId : maps.Keys.Min();
        if (!maps.TryGetValue(mapId, out var map))
        {
            send(p.Id, new EnterMapRep { Code = 1, MapId = mapId });
            return;
        }
        // Also runs when the same map is entered again, which keeps the player from being listed
        // twice.
        if (p.Map.Actors.Remove(p)) ToMap(p.Map, new ActorLeave { Ids = [p.Id] });
        p.Map = map;
        var (x, z) = map.Grid.CellCentre(map.BirthCell);
        p.Place(x, z, now);
        p.Dead = false;
        // Add is true only on the first visit, which becomes FirstEntry in the reply.
        var first = state.VisitedMaps.Add(map.Id);
        state.LastMapId = map.Id;
        send(p.Id, new EnterMapRep { Code = 0, MapId = map.Id, MapName = map.Name, Self = p.Info(now), FirstEntry = first });
        var others = map.Actors.Where(a => !a.Dead).Select(a => a.Info(now)).ToList();
        if (others.Count > 0) send(p.Id, new ActorAppear { Actors = others });
        // Sent before the player joins Actors, so it goes to the others only; the player already
        // got itself as Self in the reply.
        ToMap(map, new ActorAppear { Actors = [p.Info(now)] });
        map.Actors.Add(p);
        SendStats(p);
    }

    private void Move(WorldActor p, MoveReq m, long now)
    {
        if (p.Dead) return;
        var grid = p.Map.Grid;
        // Limits what the client claims: 25000 becomes 10000, and a negative speed 0.
        var speed = Math.Clamp(m.Speed, 0, MaxPlayerSpeed);
        // The client moves its own player; the server only refuses ground it cannot stand on and
        // puts the player back where it last was.
        if (!grid.IsWalkable(m.X, m.Z) || !grid.IsWalkable(m.ToX, m.ToZ))
        {
            send(p.Id, p.Move(now));
            return;
        }
        p.Place(m.X, m.Z, now);
        p.MoveTo(m.ToX, m.ToZ, speed, now);
        // The mover is left out, as its client already shows the walk.
        ToMap(p.Map, p.Move(now), except: p);
    }

    private void UseItem(WorldActor p, int itemId)
    {
        var state = states[p.Name];
        // The item must be both in the bag and in the table; otherwise the request is ignored
        // without an answer.
        if (!state.Bag.TryGetValue(itemId, out var count) || count <= 0 || !tables.Items.TryGetValue(itemId, out var item)) return;
        switch (item.Kind)
        {
            // Wearing gear does not use it up: the bag count stays as it is.
            case 1: state.WeaponId = itemId; break;
            case 2: state.ArmourId = itemId; break;
            case 3:
                if (p.Dead) return;
                p.Hp = Math.Min(p.MaxHp, p.Hp + item.Heal);
                // An emptied stack is removed, so the list sent to the client holds no zero
                // counts.
                if (--state.Bag[itemId] == 0) state.Bag.Remove(itemId);
                break;
            default: return;
        }
        ApplyStats(p, state, heal: false);
        SendStats(p);
    }

    private void ApplyStats(WorldActor p, PlayerState s, bool heal)
    {
        p.Level = s.Level;
        // Level 3 gives 240 health, 16 attack and 3 defence before gear. A weapon or armour id
        // missing from the table adds nothing.
        p.MaxHp = 200 + 20 * (s.Level - 1);
        p.Attack = 10 + 3 * (s.Level - 1) + (tables.Items.TryGetValue(s.WeaponId, out var w) ? w.Attack : 0);
        p.Defence = s.Level + (tables.Items.TryGetValue(s.ArmourId, out var a) ? a.Defence : 0);
        if (heal) p.Hp = p.MaxHp;
        p.Hp = Math.Min(p.Hp, p.MaxHp);
    }

    private void SendStats(WorldActor p)
    {
        var s = states[p.Name];
        send(p.Id, new PlayerStats
        {
            Level = s.Level, Exp = s.Exp, ExpNext = s.ExpNext, Hp = p.Hp, MaxHp = p.MaxHp, Attack = p.Attack, Defence = p.Defence,
            Gold = s.Gold, Kills = s.Kills, WeaponId = s.WeaponId, ArmourId = s.ArmourId, Bag = s.Bag.OrderBy(kv => kv.Key).Select(kv => new ItemStack { ItemId = kv.Key, Count = kv.Value }).ToList(),
        });
    }

    private void ToMap(GameMap map, IVarData msg, WorldActor? except = null)
    {
        // Walks the live list, so the send callback must not add or remove actors on this map, or
        // the loop throws.
        foreach (var a in map.Actors)
            if (a.Kind == WorldActor.KindPlayer && a != except) send(a.Id, msg);
    }
}
