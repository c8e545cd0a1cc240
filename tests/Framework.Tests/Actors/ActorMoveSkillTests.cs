/*
 * Exercises an actor's walking, steering and skills, plus the on-screen watcher and the flying
 * world object, frame by frame in a headless ActorWorld. A typical test takes a loaded actor at
 * the origin, gives it an order such as SetTarget, MoveDirect or PlaySkill, advances the clock
 * with Step and then reads the state. Sixty steps make one second. Orders take distances in
 * thousandths of a unit and times in milliseconds, while node positions are in whole units. Static
 * ActorTool members changed here are put back by the test itself or set again by the next world's
 * constructor.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Actors;

public class ActorMoveSkillTests
{
    [Fact]
    public void A_target_within_one_step_stops_the_walk_without_snapping_onto_the_point()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        // At 6 units a second one frame covers 0.1, so after 20 frames the actor is near 2.0 with
        // 0.03 left, less than a step. The upper bound just below 2.03 proves that it stopped
        // short instead of being placed on the target.
        a.SetMoveSpeed(6000);
        a.SetTarget(2030, 0, 90, false);
        w.Step(30);
        Assert.False(a.IsMove());
        var p = a.Node.Position;
        Assert.InRange(p.X, 1.9f, 2.03f - 0.001f);
        Assert.True(a.isIdel());
        Assert.Equal(90, a.GetAngle());
    }

    [Fact]
    public void A_target_behind_a_wall_is_given_up_after_six_ticks_without_progress()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        var wall = new Node("Wall") { Position = new Vector3(0, 1, 0.6f), LocalScale = new Vector3(4, 2, 0.2f) };
        wall.AddComponent<BoxCollider>();
        a.SetMoveSpeed(3000);
        a.SetTarget(0, 5000, -1, false);
        int ticks = 0;
        // The cap of 100 ends the loop if the actor never gives up. A tick covers 0.05 units and
        // the wall's near face is at 0.5, so about ten ticks of walking plus six without progress
        // stay under the bound of 20.
        while (a.IsMove() && ticks < 100) { w.Step(); ticks++; }
        Assert.False(a.IsMove());
        Assert.True(a.Node.Position.Z < 0.6f, $"went through the wall to {a.Node.Position}");
        // It walked up to the wall first, then six ticks made no progress.
        Assert.InRange(ticks, 7, 20);
        Assert.Equal(6, a.mover!.tryMoveTime);
    }

    [Fact]
    public void Steering_moves_and_faces_the_heading_and_arrival_with_more_to_come_waits_before_standing()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.SetIsMe(true);
        a.SetMoveSpeed(2000);
        a.MoveDirect(90, true);
        w.Step(60);
        Assert.InRange(a.Node.Position.X, 1.9f, 2.1f);
        Assert.Equal(90, a.GetAngle());
        a.MoveDirect(90, false);
        // About 0.5 units remain, which take 15 frames at 2 units a second, so 16 frames just
        // reach the point. The final true announces that more movement follows.
        a.SetTarget(2500, 0, -1, true);
        w.Step(16);
        Assert.False(a.IsMove());
        // More movement was announced: the player's own actor waits 100 ms before it stands.
        Assert.True(a.IsWalk());
        // Eight more frames add about 133 ms, which outlasts the 100 ms wait.
        w.Step(8);
        Assert.True(a.isIdel());
    }

    [Fact]
    public void A_skill_cannot_be_replaced_during_its_break_time_unless_forced()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        Assert.True(a.PlaySkill(11, false, 500, 800, 1000, null, null, 0, null));
        var start = a.skill.startTime;
        // Ten frames are about 167 ms, well inside the 500 ms break time. The refused call must
        // leave the running skill's start time alone, which is why the start time is compared
        // before and after.
        w.Step(10);
        Assert.False(a.CanPlaySkill());
        Assert.False(a.PlaySkill(11, false, 0, 0, 0, null, null, 0, null));
        Assert.Equal(start, a.skill.startTime);
        Assert.True(a.PlaySkill(11, true, 0, 0, 2000, null, null, 0, null));
        Assert.NotEqual(start, a.skill.startTime);
    }

    [Fact]
    public void Steering_before_the_move_time_keeps_the_skill_and_the_actor_in_place_and_after_it_ends_the_skill()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.SetMoveSpeed(3000);
        // The move time is 300 ms: 12 frames (200 ms) fall before it and 22 frames (about 367 ms)
        // after it. The full length of 2000 ms is far off, so only the steering can have ended the
        // skill.
        a.PlaySkill(11, false, 200, 300, 2000, null, null, 0, null);
        a.MoveDirect(0, true);
        w.Step(12);
        Assert.True(a.IsSkill());
        Assert.True(a.Node.Position.Length() < 0.01f, $"moved to {a.Node.Position}");
        w.Step(10);
        Assert.False(a.IsSkill());
        // Heading 0 is +z. Ten frames at 3 units a second cover about 0.5, so 0.3 leaves room for
        // a late start.
        a.MoveDirect(0, true);
        w.Step(10);
        Assert.True(a.Node.Position.Z > 0.3f, $"at {a.Node.Position}");
        Assert.True(a.IsWalk());
    }

    [Fact]
    public void Hits_due_together_are_reported_on_consecutive_frames_then_the_end_asks_for_the_follow_up()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.SetIsMe(true);
        var calls = new List<(int Frame, int Kind, int Index)>();
        // Kind 0 reports a hit with its index in the list, and kind 1 reports the end with the
        // follow-up number, here 77. Both hits are due at 100 ms, yet one frame delivers only one
        // of them. The 40 frames (about 667 ms) run past the 500 ms end.
        a.PlaySkill(11, false, 0, 0, 500, new List<int> { 100, 100 }, (k, i) => { calls.Add((Time.FrameCount, k, i)); return true; }, 77, null);
        w.Step(40);
        Assert.Equal(3, calls.Count);
        Assert.Equal((0, 0), (calls[0].Kind, calls[0].Index));
        Assert.Equal((0, 1), (calls[1].Kind, calls[1].Index));
        Assert.Equal(calls[0].Frame + 1, calls[1].Frame);
        Assert.Equal((1, 77), (calls[2].Kind, calls[2].Index));
        Assert.False(a.IsSkill());
    }

    [Fact]
    public void Hit_callbacks_run_only_for_the_players_own_actor_unless_switched()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        int calls = 0;
        a.PlaySkill(11, false, 0, 0, 300, new List<int> { 50 }, (_, _) => { calls++; return true; }, 0, null);
        w.Step(30);
        Assert.Equal(0, calls);
        // With the switch off, an actor that is not the player's own reports too. The callback
        // counts calls of whatever kind, so a total of 1 also shows that a follow-up of 0 brings
        // no end call.
        ActorTool.RoleOnlyMeCallBack = false;
        a.PlaySkill(11, true, 0, 0, 300, new List<int> { 50 }, (_, _) => { calls++; return true; }, 0, null);
        w.Step(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Shakes_come_in_groups_of_five_and_an_incomplete_group_is_ignored()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.SetIsMe(true);
        var shakes = new List<(float, Vector3)>();
        var saved = ActorTool.ShakeCameraFunc;
        ActorTool.ShakeCameraFunc = (d, s) => shakes.Add((d, s));
        try
        {
            bool allow = false;
            // The first five numbers make one shake: 100, 200, 0 become the offset (0.1, 0.2, 0)
            // and the fifth, 250, becomes 0.25. The four left over form no group. Kind 2 asks
            // whether the shake may run, and a refusal only holds it back: it must still arrive
            // once allow is true.
            a.PlaySkill(11, false, 0, 0, 1000, null, (k, i) => k != 2 || allow, 0, new List<int> { 100, 200, 0, 100, 250, 5, 5, 5, 200 });
            w.Step(20);
            Assert.Empty(shakes);
            allow = true;
            w.Step(40);
            Assert.Equal(new[] { (0.25f, new Vector3(0.1f, 0.2f, 0)) }, shakes);
        }
        finally { ActorTool.ShakeCameraFunc = saved; }
    }

    [Fact]
    public void Skill_speed_divides_every_time_and_pausing_shifts_the_hits()
    {
        using var w = new ActorWorld();
        var a = w.Loaded();
        a.SetIsMe(true);
        a.SetSkillScale(2);
        var hits = new List<int>();
        int start = GTool.GetTime();
        a.PlaySkill(11, false, 400, 600, 4000, new List<int> { 400 }, (k, _) => { if (k == 0) hits.Add(GTool.GetTime() - start); return true; }, 0, null);
        // At scale 2 the times 400, 600 and 4000 are halved to 200, 300 and 2000 and stored as
        // absolute clock times. That is why start is read just before the call, in the same frame.
        Assert.Equal(start + 200, a.skill.skillBreakTime);
        Assert.Equal(start + 300, a.skill.moveTime);
        Assert.Equal(start + 2000, a.skill.skillAllTime);
        a.SetPause(true);
        w.Step(30);
        Assert.Empty(hits);
        a.SetPause(false);
        w.Step(20);
        Assert.Single(hits);
        // The hit was due at 400 / 2 = 200 ms and the pause lasted 30 frames, or 500 ms, giving
        // about 700 ms. The range allows for frame rounding.
        Assert.InRange(hits[0], 690, 740);
    }

    [Fact]
    public void The_on_screen_flag_changes_once_when_the_object_leaves_the_view_and_once_when_it_returns()
    {
        using var w = new ActorWorld();
        var cam = new Node("Cam") { Position = new Vector3(0, 1, -6) }.AddComponent<Camera>();
        var bolt = new Node("Bolt");
        var mesh = new Node("Mesh");
        mesh.SetParent(bolt, false);
        mesh.AddComponent<MeshRenderer>().Mesh = Primitives.Sphere;
        var changes = new List<bool>();
        var watch = WarObjOnScreen.Create(bolt, changes.Add)!;
        // The watcher sits on the child that has the renderer, not on the node passed in. Without
        // a renderer, Create returns null, as the last assertion shows.
        Assert.Same(mesh, watch.Node);
        w.Step(5);
        Assert.Equal(new[] { true }, changes);
        mesh.GetComponent<MeshRenderer>()!.Visible = false;
        w.Step(5);
        Assert.Equal(new[] { true, false }, changes);
        mesh.GetComponent<MeshRenderer>()!.Visible = true;
        w.Step(5);
        Assert.Equal(new[] { true, false, true }, changes);
        Assert.True(watch.IsOnScreen);
        Assert.Null(WarObjOnScreen.Create(new Node("Empty"), null));
    }

    [Fact]
    public void A_world_object_starts_at_its_owner_and_flies_forward()
    {
        using var w = new ActorWorld();
        var owner = new Node("Owner") { Position = new Vector3(1, 0, 1), Rotation = MathUtil.FromEuler(0, 90, 0) };
        var bolt = WarObjMove.Create(new Node("Bolt"));
        bolt.InitPos(0, 500, 0, owner, true);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 1), bolt.Node.Position) < 1e-3f, $"at {bolt.Node.Position}");
        // The flight starts from its own point (0, 1, 0), not from where InitPos put the bolt.
        // Heading 0 at 3 units a second for 60 frames ends at (0, 1, 3), with a tolerance of two
        // frames' travel.
        bolt.MoveDirect(0, 1000, 0, 0, 3000, true);
        w.Step(60);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 3), bolt.Node.Position) < 0.1f, $"at {bolt.Node.Position}");
    }
}
