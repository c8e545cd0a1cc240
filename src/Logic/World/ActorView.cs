using System.Numerics;
using config;
using Engine;
using Framework;
using game;

namespace Logic;

/// <summary>
/// One actor of the map as the client shows it: the framework's actor with its parts, a name
/// plate above it (name, level and a bar of its health) and the server's view of it.
/// Movement of others follows the points the server sends; the player's own actor is moved by
/// <see cref="PlayerControl"/>.
/// </summary>
public sealed class ActorView
{
    private const float PlateHeight = 2.35f;

    public readonly ActorBase Actor;
    public readonly TextLabel3D Plate;
    public readonly TextLabel3D Bar;
    public ActorInfo Info;
    public readonly MonsterCfg? Cfg;
    public readonly bool IsMe;
    public bool Dead;

    private ActorView(ActorBase actor, ActorInfo info, MonsterCfg? cfg, bool isMe)
    {
        Actor = actor;
        Info = info;
        Cfg = cfg;
        IsMe = isMe;
        Plate = Label(actor.Node, "Plate", PlateHeight, 0.32f);
        Bar = Label(actor.Node, "Bar", PlateHeight - 0.3f, 0.2f);
        RefreshPlate();
    }

    public int Id => Info.Id;
    public bool IsMonster => Info.Kind == 2;
    public Node Node => Actor.Node;

    /// <summary>Where the actor stands, in thousandths.</summary>
    public (int X, int Z) Pos
    {
        get
        {
            var p = Actor.Node.Position;
            return ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Z * 1000));
        }
    }

    public static ActorView Create(ActorInfo info, bool isMe)
    {
        MonsterCfg? cfg = null;
        if (info.Kind == 2) GameTables.ins.Monsters.TryGetValue(info.ConfigId, out cfg);
        var type = info.Kind == 2 ? ActorBase.TYPE.MONSTER : ActorBase.TYPE.PLAYER;
        var a = ActorTool.CreateActor(info.Id, type, info.ConfigId, true);
        if (isMe) a.SetIsMe(true);
        if (type == ActorBase.TYPE.MONSTER)
        {
            var model = cfg?.Model is { Length: > 0 } m ? m : ActorModels.FallbackMonster;
            // The strongest monsters are drawn larger.
            int size = cfg == null ? 100 : Math.Clamp(80 + cfg.Level * 5, 90, 140);
            a.SetMoveSpeed(cfg?.Speed ?? 2000);
            a.SetHurtSize(size * 5);
            a.LoadAssets(model, "", "", "", "", "", "", size, 100, 100, 100, 100);
        }
        else
        {
            a.SetMoveSpeed(PlayerControl.Speed);
            a.SetHurtSize(400);
            a.LoadAssets(ActorModels.Body, ActorModels.Face, ActorModels.Hair, ActorModels.Sword, ActorModels.Wing, "", ActorModels.Talisman,
                100, 100, 100, 100, 100);
        }
        a.LoadShadow(null);
        a.SetPos(info.X, info.Z, info.Angle);
        var view = new ActorView(a, info, cfg, isMe);
        if (info.Hp <= 0 && info.MaxHp > 0) view.Die(false);
        return view;
    }

    /// <summary>Another actor's move: from (X, Z) towards (ToX, ToZ); speed 0 stops it there.</summary>
    public void OnMove(game.ActorMove m)
    {
        if (Dead) return;
        var (x, z) = Pos;
        // Far from where the server says it starts (a missed message, a respawn): jump there.
        long dx = m.X - x, dz = m.Z - z;
        if (dx * dx + dz * dz > 2500L * 2500L) Actor.SetPos(m.X, m.Z, Actor.GetAngle());
        if (m.Speed <= 0)
        {
            Actor.SetTarget(m.ToX, m.ToZ, -1, false);
            return;
        }
        Actor.SetMoveSpeed(m.Speed);
        Actor.SetTarget(m.ToX, m.ToZ, -1, true);
    }

    public void SetHp(int hp)
    {
        Info.Hp = Math.Max(0, hp);
        RefreshPlate();
    }

    public void Die(bool animate)
    {
        if (Dead) return;
        Dead = true;
        Info.Hp = 0;
        Actor.ClearTarget();
        Actor.SetIsDie(true);
        if (animate) Actor.DieMove(400, 600);
        RefreshPlate();
    }

    public void Revive(ActorInfo info)
    {
        Info = info;
        Dead = false;
        Actor.Revive(info.X, info.Z, info.Angle);
        RefreshPlate();
    }

    public void RefreshPlate()
    {
        var name = Info.Name.Length > 0 ? Info.Name : Cfg?.Name ?? "";
        Plate.Text = name + "  Lv." + Info.Level;
        Plate.Color = IsMe ? new Color(1f, 0.92f, 0.55f) : IsMonster ? new Color(1f, 0.55f, 0.45f) : new Color(0.6f, 0.9f, 1f);
        // Without a maximum (nothing said yet) the bar shows full rather than empty.
        int max = Math.Max(1, Info.MaxHp);
        int filled = Dead ? 0 : Info.MaxHp <= 0 ? 10 : (int)Math.Ceiling(10.0 * Math.Clamp(Info.Hp, 0, max) / max);
        Bar.Text = new string('█', filled) + new string('░', 10 - filled);
        Bar.Color = Dead ? new Color(0.5f, 0.5f, 0.5f) : IsMonster ? new Color(0.9f, 0.25f, 0.2f) : new Color(0.3f, 0.85f, 0.35f);
    }

    public void Destroy()
    {
        if (Actor.IsAlive) Node.Destroy(Actor.Node);
    }

    private static TextLabel3D Label(Node parent, string name, float height, float lineHeight)
    {
        var n = new Node(name) { Layer = parent.Layer };
        n.SetParent(parent, false);
        n.LocalPosition = new Vector3(0, height, 0);
        var label = n.AddComponent<TextLabel3D>();
        label.Billboard = true;
        label.FontSize = 40;
        label.LineHeight = lineHeight;
        return label;
    }
}
