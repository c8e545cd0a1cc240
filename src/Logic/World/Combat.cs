using System.Numerics;
using config;
using Engine;
using Framework;
using game;

namespace Logic;

/// <summary>
/// Skills and hits as the player sees them. Casting aims at the nearest monster in reach, plays
/// the skill's animation with its effect, shows the area it covers and shakes the camera; the
/// server decides who is hit and says so with <see cref="HitRep"/>, shown as a white flash and a
/// rising number on the target (and the death of those it killed).
/// </summary>
public sealed class Combat
{
    /// <summary>The skills on the player's keys and buttons (rows of the skill table).</summary>
    public static readonly int[] SkillKeys = [1, 2];

    private static readonly Color AreaColor = new(1f, 0.78f, 0.3f, 0.45f);
    private readonly WorldMgr world;
    private readonly Dictionary<int, int> readyAt = new();
    private readonly List<(Node Node, float Age)> areas = new();
    private readonly List<FloatText> texts = new();

    public Combat(WorldMgr world) => this.world = world;

    public int Casts { get; private set; }

    /// <summary>Milliseconds until <paramref name="skillId"/> can be cast again (0: ready).</summary>
    public int CooldownLeft(int skillId) => Math.Max(0, readyAt.GetValueOrDefault(skillId) - GTool.GetTime());

    /// <summary>Casts a skill of the table; false (with the reason shown) when it cannot be cast now.</summary>
    public bool Cast(int skillId)
    {
        var me = world.Me;
        if (me == null || world.Map == null) return false;
        if (me.Dead) { GamePanels.ShowPrompt("你已阵亡，等待复活"); return false; }
        if (!GameTables.ins.Skills.TryGetValue(skillId, out var skill)) { Loger.Warn("Logic: no skill " + skillId + " in the table"); return false; }
        if (CooldownLeft(skillId) > 0 || me.Actor.IsSkill()) return false;

        // Aim: the nearest living monster within a little more than the skill's reach.
        var target = ActorTool.GetNearMonster(me.Node, world.Monsters, skill.Range + 2000, 0);
        int angle = me.Actor.GetAngle();
        if (target != null)
        {
            var d = target.Node.Position - me.Node.Position;
            if (d.X != 0 || d.Z != 0) angle = (int)MathF.Round(MathF.Atan2(d.X, d.Z) * 180 / MathF.PI + 360) % 360;
        }
        world.Control?.Halt();
        me.Actor.MoveDirect(angle, false);
        me.Node.Rotation = MathUtil.FromEuler(0, angle, 0);
        var (x, z) = me.Pos;
        Net.Send(new SkillReq { SkillId = skillId, TargetId = (int)(target?.GetServerId() ?? 0), X = x, Z = z, Angle = angle });
        readyAt[skillId] = GTool.GetTime() + skill.Cooldown;
        Casts++;
        Loger.Info("Logic: cast " + skill.Name + " facing " + angle + (target != null ? " at " + target.GetServerId() : ""));
        Play(me, skill, angle, true);
        return true;
    }

    /// <summary>Another actor cast a skill: it faces the way and plays it.</summary>
    public void OnCast(SkillCast cast)
    {
        if (world.Find(cast.CasterId) is not { } who || who.IsMe || who.Dead) return;
        if (!GameTables.ins.Skills.TryGetValue(cast.SkillId, out var skill)) return;
        who.Actor.ClearTarget();
        who.Node.Rotation = MathUtil.FromEuler(0, cast.Angle, 0);
        Play(who, skill, cast.Angle, false);
    }

    private void Play(ActorView who, SkillCfg skill, int angle, bool mine)
    {
        var a = who.Actor;
        a.SetFightTime(GTool.GetTime() + 4000);
        bool spin = skill.Angle >= 360;
        int hitAt = spin ? 520 : 330;
        // Shake: strength x, y, z (thousandths of a unit), when (ms), how long (ms); only the caster's own camera shakes.
        var shake = mine ? new List<int> { spin ? 140 : 90, spin ? 120 : 80, 0, hitAt, spin ? 320 : 220 } : null;
        a.PlaySkill(ActorModels.SkillState(skill.Anima), true, spin ? 900 : 650, spin ? 800 : 550, spin ? 1100 : 800, new List<int> { hitAt }, (kind, index) =>
        {
            if (kind == 0) OnSkillHit(who, skill, angle);
            return true;
        }, 0, shake);
    }

    private void OnSkillHit(ActorView who, SkillCfg skill, int angle)
    {
        if (!who.Actor.IsAlive) return;
        bool spin = skill.Angle >= 360;
        var effect = skill.Effect is { Length: > 0 } e ? e : ActorModels.HitSpark;
        if (spin) who.Actor.ShowEffect(3, true, true, effect, 900, 0, true, "", 0, 0, 100, 0, skill.Range / 20);
        else who.Actor.ShowEffect(1, true, true, effect, 700, 0, false, "", 0, skill.Range / 2, 1000, 0, 130);
        areas.Add((AreaMarker.Show(who.Node.Position, angle, skill.Range / 1000f, skill.Angle, AreaColor), 0));
    }

    public void OnHit(HitRep hit)
    {
        var target = world.Find(hit.TargetId);
        if (target == null) return;
        target.SetHp(hit.Hp);
        var top = target.Node.Position + new Vector3(0, 2.0f, 0);
        if (target.IsMe)
        {
            texts.Add(new FloatText(top, "-" + hit.Damage, new Color(1f, 0.3f, 0.25f)));
            ActorTool.ShakeCameraFunc?.Invoke(0.15f, new Vector3(0.05f, 0.05f, 0));
        }
        else texts.Add(new FloatText(top, hit.Damage.ToString(), hit.AttackerId == world.MyId ? new Color(1f, 0.93f, 0.4f) : Color.White));
        target.Actor.ShowWhiteFlash(160, 0.7f);
        if (hit.AttackerId == world.MyId || target.IsMe) GameSound.Effect(GameSound.Hit, 200);
        // The attacker, when a monster, turns to bite.
        if (world.Find(hit.AttackerId) is { IsMonster: true, Dead: false } biter && target.IsMe)
        {
            var d = target.Node.Position - biter.Node.Position;
            int ang = (int)MathF.Round(MathF.Atan2(d.X, d.Z) * 180 / MathF.PI + 360) % 360;
            biter.Actor.ClearTarget();
            biter.Node.Rotation = MathUtil.FromEuler(0, ang, 0);
            biter.Actor.PlaySkill(11, true, 500, 400, 600, null, null, 0, null);
        }
        if (!hit.Killed) return;
        Loger.Info("Logic: " + (target.IsMonster ? "monster " : "player ") + target.Id + " (" + target.Plate.Text + ") was killed by " + hit.AttackerId);
        if (target.IsMe)
        {
            world.Control?.Halt();
            GamePanels.ShowPrompt("你被击败了，稍后将在出生点复活");
        }
        else if (target.IsMonster && hit.AttackerId == world.MyId && target.Cfg != null)
            texts.Add(new FloatText(top + new Vector3(0, 0.5f, 0), "经验 +" + target.Cfg.Exp, new Color(0.55f, 0.9f, 1f), 0.4f));
        // Players lie where they fell until they return; monsters sink away.
        target.Die(target.IsMonster);
    }

    /// <summary>A word rising from the player (a level-up, a healing).</summary>
    public void Say(ActorView who, string text, Color color) =>
        texts.Add(new FloatText(who.Node.Position + new Vector3(0, 2.4f, 0), text, color, 0.45f));

    /// <summary>Called every frame: moves the numbers on and fades the area markers.</summary>
    public void Tick(float dt)
    {
        for (int i = texts.Count - 1; i >= 0; i--) if (!texts[i].Tick(dt)) texts.RemoveAt(i);
        for (int i = areas.Count - 1; i >= 0; i--)
        {
            var (n, age) = areas[i];
            age += dt;
            if (!AreaMarker.Fade(n, age, AreaColor)) areas.RemoveAt(i);
            else areas[i] = (n, age);
        }
    }

    public void Clear()
    {
        foreach (var t in texts) t.Destroy();
        texts.Clear();
        foreach (var (n, _) in areas) if (n.IsAlive) Node.Destroy(n);
        areas.Clear();
    }
}
