using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// Every creature, player, companion and gatherable object of the world: the component on the
/// actor's node that owns its appearance (<see cref="anima"/>), movement (<see cref="mover"/>,
/// war actors only), skill timing (<see cref="skill"/>) and effects (<see cref="effect"/>), and
/// that the game logic drives. Positions and lengths are thousandths of a unit, speeds
/// thousandths per second, angles whole degrees, times game-clock milliseconds, sizes percent.
/// </summary>
public sealed partial class ActorBase : Component
{
    public enum TYPE { NONE = 0, PLAYER = 1, MONSTER = 2, NPC = 3, COLLECT = 4, PET1 = 5, PET2 = 6, PET3 = 7 }

    public const int SKILL_IDEl = 1;
    public const int SKILL_STAND = 6;
    public const int SKILL_MOUNT = 31;

    [NoCopy] public long sid;
    [NoCopy] public TYPE typeId;
    [NoCopy] public int tableId;
    [NoCopy] public int hurtSize;
    [NoCopy] public ActorAnima anima = null!;
    [NoCopy] public ActorMove? mover;
    [NoCopy] public ActorEffect effect = null!;
    [NoCopy] public ActorSkill skill = null!;
    [NoCopy] public Action? onloaded;
    [NoCopy] public bool isWar;
    [NoCopy] public float skillScale = 1;
    [NoCopy] public float moveScale = 1;
    [NoCopy] public int currAnimaState;
    [NoCopy] public List<Renderer>? effRender;
    [NoCopy] public readonly ActorTimeScaler scaler = new();
    [NoCopy] public MeshRenderer? actorShadow;
    [NoCopy] public Node? force;

    [NoCopy] public long TeamId { get; set; }
    [NoCopy] public long GuildId { get; set; }

    // Reused by the looks that walk every renderer of the actor.
    [NoCopy] private readonly List<Renderer> _renderers = new();

    /// <summary>A new actor node on the actor layer, named "Actor" + the server id, kept across scene loads.</summary>
    public static ActorBase Create(long serverId, TYPE typeId, int tableId, bool isWar)
    {
        // From now on a picked collider belongs to the actor above it, if any.
        TouchModule.FindActor = FindActorOf;
        var node = new Node("Actor" + serverId) { Layer = Layers.Actor };
        node.AddComponent<DontDestroy>();
        var actor = node.AddComponent<ActorBase>();
        actor.sid = serverId;
        actor.typeId = typeId;
        actor.tableId = tableId;
        actor.isWar = isWar;
        actor.Init();
        return actor;
    }

    // The actor above a collider; a collider on the actor layer without one still counts as its own.
    private static readonly Func<Collider, Component?> FindActorOf = c =>
        (Component?)c.Node.GetComponentInParent<ActorBase>() ?? (c.Node.Layer == Layers.Actor ? c : null);

    private void Init()
    {
        anima = new ActorAnima(Node, OnAllLoadOk, OnAnimaChange);
        effect = new ActorEffect(Node, anima);
        if (isWar)
        {
            var cc = Node.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            cc.Radius = 0.3f;
            mover = new ActorMove(cc, anima.PlayMove);
            mover.SetState(ActorMove.STATE.MOVE);
        }
        skill = new ActorSkill(anima, mover, effect);
    }

    public long GetServerId() => sid;
    public TYPE GetTypeId() => typeId;
    public int GetTableId() => tableId;

    protected override void Update()
    {
        skill.Update();
        anima.Update();
        effect.Update();
        if (mover != null && !skill.isDie) mover.Update(Engine.Time.DeltaTime);
    }

    protected override void OnDestroy() => effect.OnDestroy();

    private bool Gone => !IsAlive || Node.IsDestroying || !Node.IsAlive;

    private void OnAllLoadOk()
    {
        if (Gone) { anima.Clear(); return; }
        anima.OnLoadComplete();
        scaler.Init(Node);
        ActorTool.ChangeChildLayer(Node, Node.Layer);
        onloaded?.Invoke();
    }

    private void OnAnimaChange(int state)
    {
        currAnimaState = state;
        switch (state)
        {
            case 2: scaler.SetScale(skillScale); break;
            case 1: scaler.SetScale(moveScale); break;
            case 0: scaler.SetScale(1); break;
        }
    }

    // ---- appearance ----

    /// <summary>Requests an appearance; sizes in percent.</summary>
    public void LoadAssets(string body, string face, string hair, string weapon, string wing, string mount, string talis,
        int bodySize, int weaponSize, int wingSize, int mountSize, int talisSize) =>
        anima.LoadAssets(body, face, hair, weapon, wing, mount, talis,
            bodySize / 100f, weaponSize / 100f, wingSize / 100f, mountSize / 100f, talisSize / 100f);

    public void ChangeMount(string mount, int mountSize) => anima.ChangeMount(mount, mountSize);
    public void SetLoadedAction(Action? onloaded) => this.onloaded = onloaded;
    public bool IsLoaded() => anima.IsLoaded() && effect.loading == 0;
    public Node? GetPutPoint(string pos) => anima.GetPutPoint(pos);
    public bool SetBlood(Node? blood) => anima.SetBlood(blood);
    public void ReplaceShader(List<string> shaders, bool all, bool isShared) => anima.ReplaceShader(shaders, all, isShared);
    public bool GetMount() => anima.isMount();
    public bool IsShield() => anima.IsShield();

    public void ShowModel(bool bshow)
    {
        anima.ShowModel(bshow);
        if (actorShadow is { IsAlive: true } shadow)
            shadow.Material.SetColor("_Color", new Color(1, 1, 1, bshow ? 1 : 0));
    }

    // ---- animation state ----

    public bool isIdel() => anima.isIdel();
    public bool IsWalk() => anima.IsWalk();
    public void SetFightTime(long time) => anima.SetFightTime(time);
    public bool IsFighting() => anima.IsFighting();
    public void PlaySkill(int skill, string animaName, float normalizedTime = 0) => anima.PlaySkill(skill, animaName, normalizedTime);

    // ---- skills ----

    public bool CanPlaySkill() => skill.CanPlaySkill();

    /// <summary>Starts a skill; with a skill speed other than 1 every time is divided by it first.</summary>
    public bool PlaySkill(int skill, bool isForce, int breakTime, int moveTime, int allTime, List<int>? hitTimes,
        Func<int, int, bool>? backFunc, int nextId, List<int>? shake)
    {
        if (skillScale != 1)
        {
            if (hitTimes != null) { hitTimes = new List<int>(hitTimes); for (int i = 0; i < hitTimes.Count; i++) hitTimes[i] = (int)(hitTimes[i] / skillScale); }
            if (shake != null) { shake = new List<int>(shake); for (int i = 0; i < shake.Count; i++) shake[i] = (int)(shake[i] / skillScale); }
            breakTime = (int)(breakTime / skillScale);
            moveTime = (int)(moveTime / skillScale);
            allTime = (int)(allTime / skillScale);
        }
        return this.skill.PlaySkill(skill, isForce, breakTime, moveTime, allTime, hitTimes, backFunc, nextId, shake);
    }

    public bool IsSkill() => skill.IsSkill();

    public void ExitSkill()
    {
        if (skill.IsSkill()) skill.ExitSkill();
    }

    public void SetSkillScale(float scale)
    {
        skillScale = scale;
        effect.SetSkillScale(scale);
    }

    public void SetSkillMove(int start, int speed, int length)
    {
        if (mover == null) return;
        if (skillScale != 1)
        {
            start = (int)(start * skillScale);
            length = (int)(length * skillScale);
            speed = (int)(speed / skillScale);
        }
        mover.SetSkillMove(start, speed / 1000f, length, skill.isMe);
    }
}
