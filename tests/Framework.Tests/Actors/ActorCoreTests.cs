/*
 * Covers the actor itself: creation, placing, pausing, dying, shadow, node pool, surface effects
 * and camera shake. Each test builds its own ActorWorld and moves time on with Step, since
 * movement, timers and node destruction take effect there and not inside the calls. Positions and
 * rates are given as integers in thousandths and times in milliseconds, while nodes use whole
 * units. Errors are read from the world's framework object instead of being thrown.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Actors;

public class ActorCoreTests
{
    [Fact]
    public void An_actor_is_a_persistent_node_on_the_actor_layer_under_the_actor_box()
    {
        using var w = new ActorWorld();
        var a = ActorTool.CreateActor(42, ActorBase.TYPE.MONSTER, 3001, true);
        Assert.Equal("Actor42", a.Node.Name);
        Assert.Equal(31, a.Node.Layer);
        Assert.Equal("ActorBox", a.Node.Parent!.Name);
        Assert.True(a.Node.IsPersistent);
        Assert.Equal((42L, ActorBase.TYPE.MONSTER, 3001), (a.GetServerId(), a.GetTypeId(), a.GetTableId()));
        Assert.NotNull(a.mover);
        // The last argument decides whether the actor gets a mover; without one the field stays
        // null.
        Assert.Null(ActorTool.CreateActor(43, ActorBase.TYPE.NPC, 1, false).mover);
        // Picking the actor's controller finds the actor.
        Assert.Same(a, TouchModule.FindActor(a.Node.GetComponent<CharacterController>()!));
    }

    [Theory]
    [InlineData(300, 1000, 300)]
    [InlineData(300, 1500, 450)]
    [InlineData(333, 500, 166)]
    public void Hurt_size_is_the_value_times_the_rate_in_thousandths(int value, int rate, int expected)
    {
        using var w = new ActorWorld();
        var a = ActorTool.CreateActor(1, ActorBase.TYPE.PLAYER, 1, false);
        // 300 * 1500 / 1000 = 450. For 333 * 500 / 1000 = 166.5 the fraction is cut off, not
        // rounded, which gives 166.
        a.SetHurtSize(value, rate);
        Assert.Equal(expected, a.GetHurtSize());
    }

    [Fact]
    public void SetPos_skips_one_mover_tick_and_then_holds_the_point()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        // Thousandths on the ground plane: 2000 and 3000 become x = 2 and z = 3, followed by the
        // angle in degrees.
        a.SetPos(2000, 3000, 90);
        var placed = a.Node.Position;
        Assert.Equal(new Vector3(2, 0, 3), placed);
        // One mover tick is held back after placing; the step below uses it up and brings the
        // count to 0.
        Assert.Equal(1, a.mover!.delayFrames);
        w.Step();
        Assert.Equal(0, a.mover.delayFrames);
        Assert.True(a.mover.isTarget, "the skipped tick left the target in place");
        w.Step(10);
        Assert.False(a.IsMove());
        Assert.True(Vector3.Distance(placed, a.Node.Position) < 0.01f, $"moved to {a.Node.Position}");
        Assert.Equal(90, a.GetAngle());
    }

    [Fact]
    public void Pausing_freezes_every_animation_and_resuming_restores_the_speed_of_the_current_class()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.SetMoveScale(1.5f);
        a.SetSkillScale(2);
        // The walk has to be under way before the pause, because the move scale applies only to
        // the walking class.
        a.SetTarget(4000, 0, -1, false);
        w.Step(3);
        Assert.True(a.IsWalk());
        // Walking uses the 1.5 set as move scale; the skill scale of 2 has no effect yet.
        Assert.All(a.scaler.animas, an => Assert.Equal(1.5f, an.Speed));
        a.SetPause(true);
        Assert.All(a.scaler.animas, an => Assert.Equal(0f, an.Speed));
        // Resuming stops the walk, so the idle class and its speed follow.
        a.SetPause(false);
        Assert.False(a.IsMove());
        Assert.True(a.isIdel());
        Assert.All(a.scaler.animas, an => Assert.Equal(1f, an.Speed));

        Assert.True(a.PlaySkill(11, true, 0, 5000, 5000, null, null, 0, null));
        Assert.Equal(2, a.currAnimaState);
        Assert.All(a.scaler.animas, an => Assert.Equal(2f, an.Speed));
        a.SetPause(true);
        Assert.All(a.scaler.animas, an => Assert.Equal(0f, an.Speed));
        // Unlike the walk, the skill survives the pause, so its own speed of 2 returns and not the
        // idle speed of 1.
        a.SetPause(false);
        Assert.All(a.scaler.animas, an => Assert.Equal(2f, an.Speed));
    }

    [Fact]
    public void DieMove_destroys_at_once_after_a_wait_or_after_sinking()
    {
        using var w = new ActorWorld();
        var now = ActorTool.CreateActor(1, ActorBase.TYPE.MONSTER, 1, true);
        // With no wait the node goes at the next step, whatever the second argument says.
        now.DieMove(0, 500);
        w.Step();
        Assert.False(now.Node.IsAlive);

        var later = ActorTool.CreateActor(2, ActorBase.TYPE.MONSTER, 1, false);
        later.SetPos(1000, 0, 0);
        later.DieMove(1000, 0);
        // Stops just short of the 1000 ms wait; the ten steps after it pass it. With 0 as second
        // argument the node stays at height 0 until then.
        w.Step(55);
        Assert.True(later.Node.IsAlive);
        Assert.Equal(0, later.Node.Position.Y);
        w.Step(10);
        Assert.False(later.Node.IsAlive);

        var sink = ActorTool.CreateActor(3, ActorBase.TYPE.MONSTER, 1, false);
        sink.SetPos(-1000, 0, 0);
        // After 500 ms the body starts to sink: at 50 steps it is below the ground but alive, and
        // 20 steps later it is gone.
        sink.DieMove(500, 2000);
        w.Step(50);
        Assert.True(sink.Node.IsAlive);
        Assert.InRange(sink.Node.Position.Y, -1.9f, -0.5f);
        w.Step(20);
        Assert.False(sink.Node.IsAlive);
    }

    [Fact]
    public void Hiding_the_model_makes_the_shadow_transparent_instead_of_hiding_it()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        Node? shadow = null;
        a.LoadShadow(s => shadow = s);
        w.Step(2);
        Assert.NotNull(a.actorShadow);
        // A second request must not load another shadow, and a null callback is accepted.
        a.LoadShadow(null);
        Assert.Equal(1, w.Loads.Count(l => l == "Common/Shadow"));
        a.ShowModel(false);
        Assert.True(shadow!.ActiveInHierarchy);
        // The shadow node stays active and only its alpha drops to 0, so its visibility has to be
        // read from the material.
        Assert.Equal(0, a.actorShadow!.Material.Color.A);
        Assert.True(a.IsShield());
        a.ShowModel(true);
        Assert.Equal(1, a.actorShadow.Material.Color.A);
        Assert.False(a.IsShield());
    }

    [Fact]
    public void A_shadow_or_force_arriving_after_the_actor_is_gone_is_destroyed()
    {
        using var w = new ActorWorld();
        w.Hold = true;
        var a = ActorTool.CreateActor(1, ActorBase.TYPE.PLAYER, 1, false);
        a.LoadShadow(null);
        a.LoadForce("Ring", null);
        Node.Destroy(a.Node);
        w.Step();
        // Counted once the actor is gone and before delivery, so a shadow or ring left behind
        // would raise the number.
        var before = w.Host.App.FindComponents<MeshRenderer>().Count();
        w.Deliver();
        w.Step();
        Assert.Equal(before, w.Host.App.FindComponents<MeshRenderer>().Count());
    }

    [Fact]
    public void The_pool_keeps_at_most_its_capacity_per_name_and_never_one_node_twice()
    {
        using var w = new ActorWorld();
        var pool = new ActorPool(5);
        var nodes = Enumerable.Range(0, 6).Select(i => new Node("fx" + i)).ToList();
        foreach (var n in nodes.Take(5)) pool.ReleasePool("fx", n);
        // Releasing a node that is already pooled changes nothing; otherwise two later callers
        // could be handed the same node.
        pool.ReleasePool("fx", nodes[0]);
        // The five places are taken, so this node is destroyed instead of kept.
        pool.ReleasePool("fx", nodes[5]);
        w.Step();
        Assert.False(nodes[5].IsAlive);
        Assert.All(nodes.Take(5), n => Assert.False(n.ActiveSelf));
        var got = Enumerable.Range(0, 6).Select(_ => pool.GetByPool("fx")).ToList();
        // Nodes come out in the order they went in, and a sixth request on the empty pool returns
        // null.
        Assert.Equal(nodes.Take(5), got.Take(5));
        Assert.Null(got[5]);
        Assert.Null(pool.GetByPool("other"));
        // Only two nodes go back. Clear destroys what the pool holds at that moment, so nodes
        // still handed out stay alive.
        foreach (var n in nodes.Take(2)) pool.ReleasePool("fx", n);
        pool.Clear();
        w.Step();
        Assert.False(nodes[0].IsAlive);
        Assert.True(nodes[2].IsAlive);
    }

    [Fact]
    public void White_flash_and_stone_set_and_clear_the_surface_values()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        var renders = a.Node.GetComponentsInChildren<Renderer>(true);
        a.ShowWhiteFlash(100);
        Assert.All(renders, r => Assert.Equal(0.5f, r.Material.GetFloat("_Hit")));
        // Runs past the 100 ms of the flash, which clears itself; the stone effect below lasts
        // until it is set to 0.
        w.Step(8);
        Assert.All(renders, r => Assert.Equal(0f, r.Material.GetFloat("_Hit")));
        a.ShowStoneOrIce(0.8f);
        Assert.All(renders, r => Assert.Equal(0.8f, r.Material.GetFloat("_HitEffect")));
        a.ShowStoneOrIce(0);
        Assert.All(renders, r => Assert.Equal(0f, r.Material.GetFloat("_HitEffect")));
        Assert.Null(a.effRender);
    }

    [Fact]
    public void An_effect_without_an_asset_name_is_an_error_and_shows_nothing()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.ShowEffect(7, false, true, "", 1000, 0, false, "", 0, 0, 0, 0, 0);
        Assert.Contains("特效 7资源配置不正确", w.Fw.Errors);
        Assert.Empty(a.effect.items);
    }

    [Fact]
    public void The_camera_shake_fades_to_zero_with_its_sign_flipping_each_frame()
    {
        using var w = new ActorWorld();
        var cam = new ShakeProbe();
        ActorTool.CameraBehaviour = cam;
        w.Step();
        // The shake lasts 0.2 s, and the 14 steps below outlast it, so the closing zero is
        // recorded too.
        ActorTool.ShakeCameraRun(0.2f, new Vector3(1, 0, 0));
        w.Step(14);
        Assert.True(cam.Shakes.Count >= 10, $"{cam.Shakes.Count} shakes");
        // The last entry is left out because it is exactly zero and has no sign to flip; it is
        // checked separately below.
        for (int i = 1; i < cam.Shakes.Count - 1; i++)
        {
            Assert.True(MathF.Sign(cam.Shakes[i].X) == -MathF.Sign(cam.Shakes[i - 1].X), "sign flips");
            Assert.True(MathF.Abs(cam.Shakes[i].X) <= MathF.Abs(cam.Shakes[i - 1].X) + 1e-5f, "fades");
        }
        Assert.Equal(Vector3.Zero, cam.Shakes[^1]);
        int count = cam.Shakes.Count;
        w.Step(5);
        // After the closing zero the camera is left alone: more steps add no further calls.
        Assert.Equal(count, cam.Shakes.Count);
    }

    /// <summary>
    /// Stands in for the camera and records each shake it is given, so the whole sequence can be
    /// checked afterwards.
    /// </summary>
    private sealed class ShakeProbe : IRoleCamera
    {
        public readonly List<Vector3> Shakes = new();
        public void Change(float delta) { }
        public void SetShake(Vector3 shake) => Shakes.Add(shake);
    }
}
