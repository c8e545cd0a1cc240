/*
 * Follows effects from request to pool: ShowEffect adds an item, its asset is loaded or taken from
 * the pool, and it is shown after its delay and parked again when its life ends. The tests look at
 * both sides, the live list in effect.items and the parked nodes in effect.pool, and use the load
 * count to tell reuse from a new load. Time passes only through Step, so delays and lives are
 * checked against the GTool clock. Show and Shown keep the requests and the checks short.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Actors;

public class ActorEffectTests
{
    /// <summary>
    /// An item may have no instance yet, or one that is still switched off during its delay;
    /// neither counts as shown.
    /// </summary>
    private static List<Node> Shown(ActorBase a, string name) =>
        a.effect.items.Where(i => i.Name == name && i.go is { } g && g.ActiveInHierarchy).Select(i => i.go!).ToList();

    /// <summary>
    /// The five zeros leave out offsets and size; the placement test calls ShowEffect directly to
    /// set them.
    /// </summary>
    private static void Show(ActorBase a, int eid, string asset, int time, int delay = 0, bool skill = false, bool show = true, bool follow = true, string mount = "") =>
        a.ShowEffect(eid, skill, show, asset, time, delay, follow, mount, 0, 0, 0, 0, 0);

    [Fact]
    public void An_effect_shows_from_its_delay_until_its_life_ends_and_then_goes_back_to_the_pool()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        // Visible from 200 ms to about 200 + 1000 = 1200 ms: the delay comes on top of the life.
        // The ranges below allow for the length of a step.
        Show(a, 1, "Spark", 1000, 200);
        var seen = new List<int>();
        int start = GTool.GetTime();
        for (int i = 0; i < 90; i++)
        {
            w.Step();
            if (Shown(a, "Spark").Count == 1) seen.Add(GTool.GetTime() - start);
        }
        Assert.InRange(seen.First(), 190, 240);
        Assert.InRange(seen.Last(), 1150, 1220);
        Assert.Empty(a.effect.items);
        Assert.Single(a.effect.pool.effectPool.Get("Spark"));
        // The next request of the same asset takes the pooled instance.
        int loads = w.Loads.Count;
        Show(a, 2, "Spark", 500);
        w.Step();
        Assert.Equal(loads, w.Loads.Count);
        Assert.Single(Shown(a, "Spark"));
    }

    [Fact]
    public void RemoveEffect_takes_only_the_latest_effect_of_an_id()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        Show(a, 5, "Spark", 5000);
        // Same id but another asset, so the name of the remaining item tells which of the two was
        // removed.
        Show(a, 5, "Ring", 5000);
        w.Step(2);
        a.RemoveEffect(5);
        Assert.Equal(new[] { "Spark" }, a.effect.items.Select(i => i.Name));
        Assert.Single(Shown(a, "Spark"));
    }

    [Fact]
    public void A_hidden_request_keeps_the_actor_loading_until_it_arrives_and_then_serves_the_next_request()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        w.Hold = true;
        // A request with show off only preloads: it holds back IsLoaded until the asset arrives,
        // then goes to the pool without becoming a live item.
        Show(a, 9, "Ring", 0, show: false);
        Assert.False(a.IsLoaded());
        w.Step(3);
        Assert.False(a.IsLoaded());
        w.Deliver();
        Assert.True(a.IsLoaded());
        Assert.Empty(a.effect.items);
        var parked = a.effect.pool.effectPool.Get("Ring").Single();
        Assert.False(parked.ActiveSelf);
        int loads = w.Loads.Count;
        Show(a, 10, "Ring", 1000);
        w.Step();
        Assert.Equal(loads, w.Loads.Count);
        // It is the very node that was parked, not merely another one with the same name.
        Assert.Equal(new[] { parked }, Shown(a, "Ring"));
    }

    [Fact]
    public void A_new_skill_removes_the_skill_effects_of_the_last_one_but_not_the_others()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.PlaySkill(11, true, 0, 5000, 5000, null, null, 0, null);
        Show(a, 1, "Spark", 5000, skill: true);
        Show(a, 2, "Ring", 5000);
        w.Step(2);
        // Even the same skill number counts as a new skill. Spark was marked as a skill effect and
        // goes; Ring was not and stays.
        a.PlaySkill(11, true, 0, 5000, 5000, null, null, 0, null);
        Assert.Equal(new[] { "Ring" }, a.effect.items.Select(i => i.Name));
    }

    [Fact]
    public void At_skill_speed_two_a_skill_effect_shows_after_half_its_delay_for_half_its_time()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.SetSkillScale(2);
        int start = GTool.GetTime();
        Show(a, 1, "Spark", 1000, 400, skill: true);
        var item = a.effect.items.Single();
        // Speed 2 halves delay and time alike: (1000 + 400) / 2 = 700 ms until the end, with the
        // first showing at 400 / 2 = 200 ms.
        Assert.Equal(start + 700, item.life);
        var first = -1;
        // Stops at the first step that shows the effect; first stays -1 and fails the range if
        // none does.
        for (int i = 0; i < 30 && first < 0; i++) { w.Step(); if (Shown(a, "Spark").Count == 1) first = GTool.GetTime() - start; }
        Assert.InRange(first, 190, 240);
        Assert.All(item.scaler.partics, p => Assert.Equal(2f, p.SimulationSpeed));
        // Effects that are not skill effects keep the speed they started with.
        Show(a, 2, "Ring", 3000);
        w.Step(2);
        a.SetSkillScale(1);
        Assert.All(item.scaler.partics, p => Assert.Equal(1f, p.SimulationSpeed));
        // Ring started at speed 2 and keeps it after the scale drops to 1, while the skill effect
        // follows the change.
        Assert.All(a.effect.items.Single(i => i.Name == "Ring").scaler.partics, p => Assert.Equal(2f, p.SimulationSpeed));
    }

    [Fact]
    public void Effects_sit_on_body_points_follow_the_actor_or_stay_in_the_world()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.SetPos(1000, 2000, 90);
        w.Step(3);
        // Offsets are in thousandths and size in hundredths: 500 lifts the effect by 0.5 and 200
        // doubles it.
        a.ShowEffect(1, false, true, "Spark", 5000, 0, false, "Bip001 Prop1", 0, 0, 500, 0, 200);
        a.ShowEffect(2, false, true, "Ring", 5000, 0, true, "", 0, 0, 0, 0, 0);
        // Neither following nor tied to a point, so it goes into the world's EffectBox. The offset
        // of 1000 is turned with the actor: from (1, 0, 2), facing +x, it lands on (2, 0, 2).
        a.ShowEffect(3, false, true, "Gem", 5000, 0, false, "", 0, 1000, 0, 0, 0);
        // An unknown point is reported, and the effect then hangs on the actor even though it was
        // not asked to follow.
        a.ShowEffect(4, false, true, "SwordA", 5000, 0, false, "nowhere", 0, 0, 0, 0, 0);
        w.Step(2);
        var items = a.effect.items.ToDictionary(i => i.eid, i => i.go!);
        Assert.Equal("Bip001 Prop1", items[1].Parent!.Name);
        Assert.Equal(new Vector3(2), items[1].LocalScale);
        Assert.Equal(0.5f, items[1].LocalPosition.Y, 3);
        Assert.Same(a.Node, items[2].Parent);
        Assert.Equal("EffectBox", items[3].Parent!.Name);
        // One unit ahead of an actor facing +x.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 2), items[3].Position) < 0.01f, $"at {items[3].Position}");
        Assert.Same(a.Node, items[4].Parent);
        Assert.Contains("HitPoint is Error, HitPoint Name = nowhere EffectName = SwordA", w.Fw.Errors);
    }

    [Fact]
    public void An_effect_removed_before_its_delayed_placement_is_pooled_once()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        Show(a, 1, "Spark", 1000);
        // Loads the asset and makes an instance, so that removing the effect fills the pool for
        // the requests below.
        w.Step(2);
        a.RemoveEffect(1);
        // From the pool, waiting for its delay, then removed: the instance must not come back twice.
        Show(a, 2, "Spark", 1000, delay: 300);
        a.RemoveEffect(2);
        // Runs past the 300 ms delay, when the placement of the removed effect would have come
        // due.
        w.Step(30);
        var pooled = a.effect.pool.effectPool.Get("Spark");
        Assert.Single(pooled);
        // A hidden request served from the pool: placed hidden, back in the pool once.
        Show(a, 3, "Spark", 500, show: false);
        w.Step(40);
        Assert.Single(a.effect.pool.effectPool.Get("Spark"));
        Assert.Empty(a.effect.items);
    }

    [Fact]
    public void A_failed_load_drops_the_request_and_destroying_the_actor_destroys_its_effects()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        // The asset cannot be loaded, so the item has to leave the list instead of waiting there
        // for good.
        Show(a, 1, "NoSuchEffect", 1000);
        w.Step(2);
        Assert.Empty(a.effect.items);
        Show(a, 2, "Spark", 5000);
        // A life of 1 ms is over within the five steps, which gives one parked node beside the
        // live Spark.
        Show(a, 3, "Ring", 1);
        w.Step(5);
        var live = a.effect.items.Single().go!;
        var parked = a.effect.pool.effectPool.Get("Ring").Single();
        // The pool belongs to the actor, so its parked nodes have to go along with the ones on
        // show.
        Node.Destroy(a.Node);
        w.Step();
        Assert.False(live.IsAlive);
        Assert.False(parked.IsAlive);
    }
}
