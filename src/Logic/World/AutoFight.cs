using Framework;

namespace Logic;

/// <summary>
/// Auto battle (自动战斗): while on, the player walks along the map's paths to the nearest
/// monster and uses its skills on it as soon as they are ready, the spin first when it is.
/// Switched by the HUD's button or the F key; the stick or a click on the ground switches it off.
/// </summary>
public sealed class AutoFight
{
    private const int ThinkMs = 250;
    private readonly WorldMgr world;
    private int nextThink;
    private (int X, int Z)? chasing;

    public AutoFight(WorldMgr world) => this.world = world;

    public bool On { get; private set; }

    public void Toggle() => Set(!On);

    public void Set(bool on)
    {
        if (on == On) return;
        On = on;
        chasing = null;
        Loger.Info("Logic: auto battle " + (on ? "on" : "off"));
        GamePanels.ShowPrompt(on ? "自动战斗 开启" : "自动战斗 关闭");
        if (!on) world.Control?.Halt();
    }

    /// <summary>Called every frame.</summary>
    public void Tick()
    {
        if (!On || GTool.GetTime() < nextThink) return;
        nextThink = GTool.GetTime() + ThinkMs;
        var me = world.Me;
        if (me == null || me.Dead || me.Actor.IsSkill()) return;
        var target = ActorTool.GetNearMonster(me.Node, world.Monsters, 0, 0);
        if (target == null) return;
        var skills = GameTables.ins.Skills;
        var d = target.Node.Position - me.Node.Position;
        float dist = MathF.Sqrt(d.X * d.X + d.Z * d.Z) * 1000;
        foreach (var id in Combat.SkillKeys.Reverse())
        {
            if (!skills.TryGetValue(id, out var s) || world.Fight.CooldownLeft(id) > 0) continue;
            // Close enough that the server's sector (which ignores body sizes) holds the target.
            if (dist <= s.Range * 0.8f)
            {
                chasing = null;
                world.Fight.Cast(id);
                return;
            }
        }
        var at = ((int)(target.Node.Position.X * 1000), (int)(target.Node.Position.Z * 1000));
        if (dist <= 1200) return;
        // Walk again only when the monster moved away from where the walk was heading.
        if (chasing is { } c && world.Control!.Path != null && Math.Abs(c.X - at.Item1) + Math.Abs(c.Z - at.Item2) < 1500) return;
        chasing = at;
        world.Control!.WalkTo(at.Item1, at.Item2, quiet: true);
    }
}
