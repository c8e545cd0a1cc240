/*
 * Checks how an actor's model is put together from parts and how those parts are animated as one.
 * LoadAssets and ChangeMount add appearances to anima.loads, and these are worked off while the
 * world is stepped, so the tests step before they look at parts. ActorWorld records the loads and,
 * with Hold set, keeps them back until Deliver. The later tests drive the Animator of body, face
 * and hair through skills, riding, the walk blend and the combat stance.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Actors;

public class ActorAnimaTests
{
    private static Node? Part(ActorBase a, ActorAnima.PARTS p) => a.anima.GetPart(p);

    [Fact]
    public void Parts_hang_on_their_body_points_at_their_size_over_the_body_size()
    {
        using var w = new ActorWorld();
        var a = ActorTool.CreateActor(1, ActorBase.TYPE.PLAYER, 1, true);
        int loaded = 0;
        a.SetLoadedAction(() => loaded++);
        // Sizes are in hundredths. The body's 200 gives scale 2; the weapon hangs inside it and
        // gets 100/200 = 0.5, the wing 50/200 = 0.25.
        a.LoadAssets("Body", "Face", "Hair", "SwordA", "Wing", "", "Gem", 200, 100, 50, 100, 100);
        w.Step(3);
        Assert.Equal(1, loaded);
        Assert.Equal("Bip001 Prop1", Part(a, ActorAnima.PARTS.WEAPON)!.Parent!.Name);
        Assert.Equal("wingback", Part(a, ActorAnima.PARTS.WING)!.Parent!.Name);
        Assert.Equal("fabao", Part(a, ActorAnima.PARTS.TALIS)!.Parent!.Name);
        Assert.Equal(new Vector3(2), Part(a, ActorAnima.PARTS.BODY)!.LocalScale);
        Assert.Equal(new Vector3(0.5f), Part(a, ActorAnima.PARTS.WEAPON)!.LocalScale);
        Assert.Equal(new Vector3(0.25f), Part(a, ActorAnima.PARTS.WING)!.LocalScale);
        Assert.All(a.Node.SelfAndDescendants(), n => Assert.Equal(31, n.Layer));
        Assert.Empty(w.Fw.Errors);

        // A body without the talisman's point: the talisman stays under the actor at its own size.
        a.LoadAssets("Body2", "Face", "Hair", "SwordA", "Wing", "", "Gem", 100, 100, 100, 100, 300);
        w.Step(3);
        // With no body above it to cancel out, the talisman's 300 gives a plain scale of 3.
        Assert.Same(a.Node, Part(a, ActorAnima.PARTS.TALIS)!.Parent);
        Assert.Equal(new Vector3(3), Part(a, ActorAnima.PARTS.TALIS)!.LocalScale);
    }

    [Fact]
    public void Switching_a_weapon_back_reuses_the_parked_model_without_loading()
    {
        using var w = new ActorWorld();
        var a = w.Loaded(weapon: "SwordA");
        var first = Part(a, ActorAnima.PARTS.WEAPON);
        a.LoadAssets("Body", "Face", "Hair", "SwordB", "Wing", "", "Gem", 100, 100, 100, 100, 100);
        w.Step(3);
        Assert.Equal("SwordB", Part(a, ActorAnima.PARTS.WEAPON)!.Name);
        // The replaced sword is switched off but kept, which is what lets the switch back find it.
        Assert.False(first!.ActiveSelf);
        // Counted after SwordB has loaded, so any increase would come from the switch back alone.
        int loads = w.Loads.Count;
        a.LoadAssets("Body", "Face", "Hair", "SwordA", "Wing", "", "Gem", 100, 100, 100, 100, 100);
        w.Step(2);
        Assert.Equal(loads, w.Loads.Count);
        Assert.Same(first, Part(a, ActorAnima.PARTS.WEAPON));
        Assert.True(first.ActiveInHierarchy);
        Assert.True(a.IsLoaded());
    }

    [Fact]
    public void Appearances_asked_for_during_a_load_apply_in_order_and_a_repeat_is_skipped()
    {
        using var w = new ActorWorld();
        // Holding the loads keeps the first appearance unfinished while the others are asked for.
        w.Hold = true;
        var a = ActorTool.CreateActor(1, ActorBase.TYPE.PLAYER, 1, true);
        a.LoadAssets("Body", "", "", "SwordA", "", "", "", 100, 100, 100, 100, 100);
        w.Step();
        Assert.Equal(2, a.anima.loadState);
        a.LoadAssets("Body", "", "", "SwordB", "", "", "", 100, 100, 100, 100, 100);
        a.LoadAssets("Body", "", "", "SwordA", "", "", "", 100, 100, 100, 100, 100);
        a.LoadAssets("Body", "", "", "SwordA", "", "", "", 100, 100, 100, 100, 100);
        Assert.Equal(3, a.anima.loads.Count);
        Assert.False(a.IsLoaded());
        // Delivering and stepping take turns, so that a load begun in one step is handed over in
        // the next round.
        for (int i = 0; i < 6; i++) { w.Deliver(); w.Step(); }
        Assert.True(a.IsLoaded());
        // SwordA is loaded once although it is worn at the start and at the end: the second time
        // it comes back from the parked models.
        Assert.Equal(new[] { "Body", "SwordA", "SwordB" }, w.Loads);
        Assert.Equal("SwordA", Part(a, ActorAnima.PARTS.WEAPON)!.Name);
    }

    [Fact]
    public void ChangeMount_edits_a_queued_appearance_and_otherwise_queues_only_a_change()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        // The actor already has no mount, so asking for none queues nothing.
        a.ChangeMount("", 1);
        Assert.Empty(a.anima.loads);
        a.ChangeMount("Horse", 1);
        Assert.Single(a.anima.loads);
        a.LoadAssets("Body", "Face", "Hair", "SwordA", "Wing", "", "Gem", 100, 100, 100, 100, 100);
        // An appearance is already waiting, so its mount is rewritten in place. The count stays at
        // 2 and the earlier entry keeps its Horse.
        a.ChangeMount("Donkey", 2);
        Assert.Equal(2, a.anima.loads.Count);
        var last = a.anima.loads.Last();
        Assert.Equal(("Donkey", 2f), (last.mount, last.mountSize));
        Assert.Equal("Horse", a.anima.loads.First().mount);
    }

    [Fact]
    public void Riding_plays_every_action_as_the_mount_action_with_the_riders_on_the_saddle()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.ChangeMount("Horse", 2);
        w.Step(3);
        Assert.True(a.GetMount());
        var horse = Part(a, ActorAnima.PARTS.MOUNT)!;
        // The size given to ChangeMount is a plain factor, unlike the hundredths of LoadAssets.
        Assert.Equal(new Vector3(2), horse.LocalScale);
        Assert.Equal(1, horse.GetComponent<Animator>()!.GetInteger("trigger"));
        foreach (var p in new[] { ActorAnima.PARTS.BODY, ActorAnima.PARTS.FACE, ActorAnima.PARTS.HAIR })
        {
            Assert.Equal("back", Part(a, p)!.Parent!.Name);
            // The riders hang below a horse of scale 2, and 0.5 cancels that so they keep their
            // own size.
            Assert.Equal(new Vector3(0.5f), Part(a, p)!.LocalScale);
            Assert.Equal(ActorBase.SKILL_MOUNT, Part(a, p)!.GetComponent<Animator>()!.GetInteger("trigger"));
        }
        // While riding, a skill must not replace the mount action on the rider's body.
        a.PlaySkill(11, true, 0, 1000, 1000, null, null, 0, null);
        Assert.Equal(ActorBase.SKILL_MOUNT, Part(a, ActorAnima.PARTS.BODY)!.GetComponent<Animator>()!.GetInteger("trigger"));

        // A mount without a saddle point: the error, and the riders stay where they are.
        a.ChangeMount("Donkey", 1);
        w.Step(3);
        Assert.Contains("坐骑没挂点!!!Donkey", w.Fw.Errors);
        Assert.Same(a.Node, Part(a, ActorAnima.PARTS.BODY)!.Parent);
    }

    [Fact]
    public void Replaying_the_same_action_restarts_its_clip_on_body_face_and_hair_together()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.PlaySkill(11, true, 0, 5000, 5000, null, null, 0, null);
        // Brings the clips to about their middle; without that, a restart could not be told from a
        // clip that never moved.
        w.Step(30);
        var parts = new[] { ActorAnima.PARTS.BODY, ActorAnima.PARTS.FACE, ActorAnima.PARTS.HAIR }.Select(p => Part(a, p)!.GetComponent<Animator>()!).ToList();
        Assert.All(parts, an => Assert.InRange(an.NormalizedTime, 0.4f, 0.6f));
        // The action number is the same as before, so the trigger value does not change and the
        // restart has to be forced. No step follows, so all three clips must jump to 0 within the
        // call.
        a.anima.PlaySkill(11);
        Assert.All(parts, an => Assert.Equal(0, an.NormalizedTime));
        Assert.All(parts, an => Assert.Equal("Skill", an.CurrentState!.Name));
    }

    [Fact]
    public void The_walk_blend_reaches_its_target_exactly_300_ms_after_the_change()
    {
        using var w = new ActorWorld();
        var a = w.Loaded(isWar: false);
        var body = Part(a, ActorAnima.PARTS.BODY)!.GetComponent<Animator>()!;
        a.anima.PlayMove(true, true);
        w.Host.Step(0.1f);
        w.Host.Step(0.1f);
        Assert.InRange(a.anima.speed, 0.05f, 0.95f);
        // 0.1 + 0.1 + 0.099 = 0.299 s, one millisecond short of the end; the next step takes it to
        // 0.301 s.
        w.Host.Step(0.099f);
        Assert.True(a.anima.speed < 1);
        w.Host.Step(0.002f);
        Assert.Equal(1f, a.anima.speed);
        Assert.Equal(1f, body.GetFloat("speed"));
        // Back at zero once the blend is over, so no change is still running.
        Assert.Equal(0, a.anima.changeTime);
        a.anima.PlayMove(false, false);
        // No step lies between the call and this check: this stop takes effect at once instead of
        // blending.
        Assert.Equal(0f, a.anima.speed);
        Assert.True(a.isIdel());
    }

    [Fact]
    public void Combat_stance_lasts_until_the_fight_time_and_then_turns_back_to_idle()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        // The fight time is a point on the GTool clock in milliseconds, not a duration, so the
        // current time is added.
        a.SetFightTime(GTool.GetTime() + 500);
        Assert.True(a.IsFighting());
        Assert.Equal(ActorBase.SKILL_STAND, a.anima.trigger);
        // Long enough to pass the 500 ms; the stance ends through stepping, with no further call
        // on the actor.
        w.Step(40);
        Assert.False(a.IsFighting());
        Assert.Equal(ActorBase.SKILL_IDEl, a.anima.trigger);
    }

    [Fact]
    public void A_load_without_a_body_stays_unfinished()
    {
        using var w = new ActorWorld();
        var a = ActorTool.CreateActor(1, ActorBase.TYPE.PLAYER, 1, true);
        // The face can be loaded but has no body to go with, and that must not count as a finished
        // actor.
        a.LoadAssets("Missing", "Face", "", "", "", "", "", 100, 100, 100, 100, 100);
        w.Step(5);
        Assert.False(a.IsLoaded());
        Assert.Equal(2, a.anima.loadState);
    }
}
