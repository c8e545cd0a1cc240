using System.Numerics;
using Engine;
using Framework;
using game;

namespace Logic;

/// <summary>
/// The game world on the client: after the login it asks to enter a map, loads it
/// (<see cref="MapView"/>), shows the player and every other actor the server reports
/// (<see cref="ActorView"/>), moves them between the points the server sends, and hands the
/// player's input to <see cref="PlayerControl"/> and <see cref="Combat"/>. Every frame arrives
/// as the bus event "UPDATE".
/// </summary>
public sealed class WorldMgr
{
    /// <summary>Raised when the player's map is up (intValue: the map id, strValue: its name).</summary>
    public const string WORLD_ENTERED = "WORLD_ENTERED";
    /// <summary>Raised when the player's own actor changed (health after a hit, a death, a return).</summary>
    public const string WORLD_ME_CHANGED = "WORLD_ME_CHANGED";

    public static WorldMgr? ins { get; private set; }

    private readonly Dictionary<int, ActorView> actors = new();
    // Actors reported while the map is still loading; shown once it is up.
    private readonly Dictionary<int, ActorInfo> waiting = new();
    private EnterMapRep? entering;

    public WorldMgr()
    {
        Control = new PlayerControl(this);
        Fight = new Combat(this);
        Auto = new AutoFight(this);
    }

    public MapView? Map { get; private set; }
    public ActorView? Me { get; private set; }
    public int MyId { get; private set; }
    public bool FirstEntry { get; private set; }
    public PlayerControl? Control { get; }
    public Combat Fight { get; }
    public AutoFight Auto { get; }
    /// <summary>The monsters by id, for targeting and the mini map.</summary>
    public readonly MyDict<long, ActorBase> Monsters = new();
    public IReadOnlyDictionary<int, ActorView> Actors => actors;

    public static void Start()
    {
        ins?.Stop();
        ins = new WorldMgr();
        ins.Listen();
    }

    public static void Shutdown()
    {
        ins?.Stop();
        ins = null;
    }

    private void Listen()
    {
        var bus = EventMgr.ins;
        bus.AddListener(NetEvents.NET_LOGIN_REP, OnLoginRep);
        bus.AddListener(NetEvents.NET_ENTER_MAP_REP, OnEnterMap);
        bus.AddListener(NetEvents.NET_ACTOR_APPEAR, OnAppear);
        bus.AddListener(NetEvents.NET_ACTOR_LEAVE, OnLeave);
        bus.AddListener(NetEvents.NET_ACTOR_MOVE, OnMove);
        bus.AddListener(NetEvents.NET_SKILL_CAST, OnSkillCast);
        bus.AddListener(NetEvents.NET_HIT_REP, OnHit);
        bus.AddListener(NetEvents.NET_PLAYER_STATS, OnStats);
        bus.AddListener(NetEvents.NET_STATE, OnNetState);
        bus.AddListener(GameStart.UPDATE, Tick);
        Control!.Start();
    }

    private void Stop()
    {
        DelayTool.ins?.RemoveDelay(Enter);
        EventMgr.ins.RemoveListener(this);
        Control?.Stop();
        ClearActors();
    }

    public ActorView? Find(int id) => actors.TryGetValue(id, out var v) ? v : null;

    private void OnLoginRep(string e, EventData? data)
    {
        if (data?.objValue is not LoginRep { Code: 0 } rep) return;
        MyId = rep.PlayerId;
        // The events of the calendar run on the server's clock.
        if (rep.ServerTime > 0) ServerTool.SetTimeStamp(rep.ServerTime);
        // The tables name the monsters and skills; they arrive before the map does. The entry
        // waits a frame: the login's other listeners (the opening cinematic) decide first.
        if (GameTables.ins.Loaded) DelayTool.ins?.AddDelay(Enter, 0, 1);
        else GameTables.Load(() => DelayTool.ins?.AddDelay(Enter, 0, 1));
    }

    private void Enter()
    {
        // The opening cinematic builds its own scene; the map's scene replaces the world, so it
        // loads once the cinematic is over.
        if (IntroCinema.ins is { IsPlaying: true })
        {
            if (!waitingForIntro) Loger.Info("Logic: the map waits for the opening cinematic");
            waitingForIntro = true;
            DelayTool.ins?.AddDelay(Enter, 250, 1);
            return;
        }
        waitingForIntro = false;
        Loger.Info("Logic: entering the map");
        Net.Send(new EnterMapReq { MapId = 0 });
    }

    private bool waitingForIntro;

    private void OnNetState(string e, EventData? data)
    {
        // A lost connection: the server forgets the player; a new login enters again.
        if (data != null && (NetState)data.intValue == NetState.Disconnected && Me != null) ClearActors();
    }

    private void OnEnterMap(string e, EventData? data)
    {
        if (data?.objValue is not EnterMapRep rep) return;
        if (rep.Code != 0)
        {
            // The server's answer, not a fault here: a server without maps runs chat and logins only.
            Loger.Warn("Logic: the server refused the map " + rep.MapId + ", code " + rep.Code + (rep.Code == 1 ? " (no such map)" : ""));
            GamePanels.ShowPrompt(rep.Code == 1 ? "服务器没有可进入的地图" : "无法进入地图 (" + rep.Code + ")");
            return;
        }
        Loger.Info("Logic: entering map " + rep.MapId + " " + rep.MapName + (rep.FirstEntry ? " for the first time" : ""));
        ClearActors();
        entering = rep;
        FirstEntry = rep.FirstEntry;
        var map = new MapView(rep.MapId, rep.MapName);
        Map = map;
        map.Load(() =>
        {
            if (Map == map) OnMapReady(map);
        });
    }

    private void OnMapReady(MapView map)
    {
        var rep = entering!;
        entering = null;
        // The start scene's own figures give way to the map's.
        ActorTool.ClearActorBox();
        // The map's scene brings its own sun; the role camera's light on top of it would wash the ground out.
        ActorTool.ShowAllLight(false, false);
        Me = ActorView.Create(rep.Self, true);
        actors[Me.Id] = Me;
        ActorTool.SetCamera3(Me.Node, new Vector3(0, 6, -8), new Vector3(0, 1f, 0), 9, 16, -5, 8, false, 50);
        foreach (var info in waiting.Values) Show(info);
        waiting.Clear();
        Loger.Info("Logic: on map " + map.Name + " at (" + rep.Self.X + ", " + rep.Self.Z + ") with " + (actors.Count - 1) + " others");
        WorldPanels.ShowHud();
        GameSound.SceneMusic(MapMusic(map.Name));
        EventMgr.ins.Dispatch(WORLD_ENTERED, new EventData(map.Id, map.Name, 0, this));
    }

    private void OnAppear(string e, EventData? data)
    {
        if (data?.objValue is not ActorAppear appear) return;
        foreach (var info in appear.Actors)
        {
            if (info.Id == MyId) continue;
            if (Me == null) waiting[info.Id] = info;
            else Show(info);
        }
    }

    private void Show(ActorInfo info)
    {
        if (actors.Remove(info.Id, out var old))
        {
            Monsters.RemoveKey(info.Id);
            old.Destroy();
        }
        var view = ActorView.Create(info, false);
        actors[info.Id] = view;
        if (view.IsMonster) Monsters.Add(info.Id, view.Actor);
        else Loger.Info("Logic: player " + info.Name + " (" + info.Id + ") is here");
    }

    private void OnLeave(string e, EventData? data)
    {
        if (data?.objValue is not ActorLeave leave) return;
        foreach (var id in leave.Ids)
        {
            waiting.Remove(id);
            if (id == MyId || !actors.Remove(id, out var view)) continue;
            Monsters.RemoveKey(id);
            // The dead sink away by themselves (their death animation destroys them).
            if (!view.Dead) view.Destroy();
        }
    }

    private void OnMove(string e, EventData? data)
    {
        if (data?.objValue is not game.ActorMove m) return;
        if (m.Id == MyId)
        {
            // The server moves the player itself only to put it back (refused ground) or to bring it back to life.
            if (Me == null) return;
            if (Me.Dead)
            {
                Me.Revive(new ActorInfo { Id = Me.Id, Kind = 1, Name = Me.Info.Name, X = m.X, Z = m.Z, Angle = Me.Actor.GetAngle(), Hp = Me.Info.MaxHp, MaxHp = Me.Info.MaxHp, Level = Me.Info.Level });
                GamePanels.ShowPrompt("你在出生点复活了");
            }
            else
            {
                Control?.Halt();
                Me.Actor.SetPos(m.X, m.Z, Me.Actor.GetAngle());
            }
            EventMgr.ins.Dispatch(WORLD_ME_CHANGED, new EventData(0, null, 0, Me));
            return;
        }
        if (waiting.TryGetValue(m.Id, out var w))
        {
            w.X = m.ToX;
            w.Z = m.ToZ;
            return;
        }
        if (Find(m.Id) is not { } view) return;
        // A fallen player comes back at the birth point with a move there (monsters reappear instead).
        if (view.Dead && !view.IsMonster)
        {
            var i = view.Info;
            view.Revive(new ActorInfo { Id = i.Id, Kind = i.Kind, Name = i.Name, X = m.X, Z = m.Z, Angle = view.Actor.GetAngle(), Hp = i.MaxHp, MaxHp = i.MaxHp, Level = i.Level });
        }
        view.OnMove(m);
    }

    private void OnSkillCast(string e, EventData? data)
    {
        if (data?.objValue is SkillCast cast) Fight.OnCast(cast);
    }

    private void OnHit(string e, EventData? data)
    {
        if (data?.objValue is not HitRep hit) return;
        Fight.OnHit(hit);
        if (hit.TargetId == MyId && Me != null) EventMgr.ins.Dispatch(WORLD_ME_CHANGED, new EventData(0, null, 0, Me));
    }

    private void OnStats(string e, EventData? data)
    {
        if (data?.objValue is not PlayerStats stats || Me == null) return;
        bool levelUp = stats.Level > Me.Info.Level && Me.Info.Level > 0;
        Me.Info.Level = stats.Level;
        Me.Info.MaxHp = stats.MaxHp;
        if (!Me.Dead) Me.SetHp(stats.Hp);
        else Me.RefreshPlate();
        if (levelUp)
        {
            Fight.Say(Me, "升级！Lv." + stats.Level, new Color(1f, 0.85f, 0.3f));
            GameSound.Effect(GameSound.LevelUp, 600);
            Me.Actor.ShowEffect(4, false, true, ActorModels.BuffRing, 1500, 0, true, "", 0, 0, 0, 0, 140);
        }
    }

    private void Tick()
    {
        if (Me == null) return;
        Control?.Tick();
        if (!FocusInText())
        {
            if (Input.GetKeyDown(KeyCode.Alpha1) || Input.GetKeyDown(KeyCode.J)) Fight.Cast(Combat.SkillKeys[0]);
            if (Input.GetKeyDown(KeyCode.Alpha2) || Input.GetKeyDown(KeyCode.K)) Fight.Cast(Combat.SkillKeys[1]);
            if (Input.GetKeyDown(KeyCode.F)) Auto.Toggle();
        }
        Auto.Tick();
        Fight.Tick(Engine.Time.DeltaTime);
    }

    /// <summary>The music loop of a map (every map has one; the sample content has a single field tune).</summary>
    public static string MapMusic(string map) => map switch
    {
        _ => GameSound.TownMusic,
    };

    private static bool FocusInText() => Widgets.Stage.Focus != null;

    private void ClearActors()
    {
        foreach (var v in actors.Values) v.Destroy();
        actors.Clear();
        waiting.Clear();
        Monsters.Clear();
        Fight.Clear();
        Auto.Set(false);
        Me = null;
    }
}
