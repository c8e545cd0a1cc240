/*
 * Checks how CharacterController.Move treats ground, slopes, steps, walls, ceilings and other
 * colliders. Most tests build a small scene with the PhysicsFixtures helpers and drive the actor
 * with Walk, which calls Move directly, so no host frames are needed. Each Walk step covers 3/60 =
 * 0.05 units and also pushes down by 1, which keeps the actor on the ground and makes it fall once
 * the ground ends. Position, grounded state and collision flags are then compared with distances
 * worked out by hand.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class CharacterControllerTests
{
    [Fact]
    public void Falls_to_the_ground_and_stays_grounded_while_walking()
    {
        using var t = new TestHost();
        Ground();
        var cc = Actor(new Vector3(0, 3, 0));

        // A drop of 0.5 from height 3 ends in free air at 2.5, so no contact may be reported.
        var flags = cc.Move(new Vector3(0, -0.5f, 0));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.False(cc.IsGrounded);
        Near(2.5f, cc.Node.Position.Y);

        // The request is far longer than the 2.5 units left, so the move has to be cut short at
        // the ground.
        flags = cc.Move(new Vector3(0, -10, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Near(0, cc.Node.Position.Y, 0.01f);
        Assert.IsType<MeshCollider>(cc.GroundCollider);
        Near(Vector3.UnitY, cc.GroundNormal);

        // Sixty steps of 0.05 make 3 units. The downward push in each step must not slow the walk.
        flags = Walk(cc, Vector3.UnitZ, 60);
        Assert.Equal(CollisionFlags.Below, flags);
        Near(new Vector3(0, 0, 3), cc.Node.Position, 0.02f);

        // Off the edge of the world there is nothing to stand on.
        cc.Node.Position = new Vector3(0, 0, 49.5f);
        // The ground ends at z = 50, so ten steps reach the edge. The remaining steps push down by
        // 1 each, which is ample to pass -5.
        Walk(cc, Vector3.UnitZ, 30);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Node.Position.Y < -5);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void Walks_up_slopes_up_to_the_limit_only(float degrees, bool climbs)
    {
        using var t = new TestHost();
        Ground();
        var ramp = Ramp(2, degrees);
        var cc = Actor(new Vector3(0, 0, 0));
        Assert.Equal(45f, cc.SlopeLimit);

        // The foot of the ramp is at x = 2, which leaves 4 units for the climb. At 40 degrees that
        // is about 4 * cos 40 = 3.1 along x, ending near 5.1 and so above the 4.5 limit.
        Walk(cc, Vector3.UnitX, 120); // 6 units of walking
        var p = cc.Node.Position;
        if (climbs)
        {
            // Up the slope by about the distance walked beyond its foot, still on the ground.
            Assert.True(p.X > 4.5f, $"stopped at {p}");
            // The rounded base touches the slope beside its lowest point, so the feet hang
            // slightly above the slope line: 0.3 * (1 / cos 40 - 1), about 0.09. The tolerance has
            // to allow for that.
            Near((p.X - 2) * MathF.Tan(degrees * MathUtil.Deg2Rad), p.Y, 0.2f);
            Assert.True(cc.IsGrounded);
            Assert.Same(ramp, cc.GroundCollider);
        }
        else
        {
            // The rounded base may ride a little onto the foot of the ramp, so small limits are
            // used instead of exact positions.
            Assert.True(p.X < 2.2f, $"climbed to {p}");
            Assert.True(p.Y < 0.35f, $"climbed to {p}");
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void Slides_down_a_too_steep_slope_and_stands_on_a_walkable_one()
    {
        using var t = new TestHost();
        Ground();
        Ramp(2, 60);
        var cc = Actor(new Vector3(4, 3.6f, 0)); // on the steep face, 2 units up it
        // With a zero direction only the downward push remains, so the whole way back to the foot
        // of the ramp comes from sliding.
        Walk(cc, Vector3.Zero, 60);
        Assert.True(cc.Node.Position.X < 2.5f, $"did not slide: {cc.Node.Position}");
        Near(0, cc.Node.Position.Y, 0.05f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Standing_on_a_walkable_slope_does_not_creep_down_it()
    {
        using var t = new TestHost();
        Ramp(0, 30);
        // Height of the slope under x = 5, about 2.89. The actor starts half a unit above it and
        // drops on.
        float y = 5 * MathF.Tan(30 * MathUtil.Deg2Rad);
        var cc = Actor(new Vector3(5, y + 0.5f, 0));
        Walk(cc, Vector3.Zero, 60);
        Assert.True(cc.IsGrounded);
        Near(5, cc.Node.Position.X, 0.01f);
        // The rounded base keeps the feet about 0.3 * (1 / cos 30 - 1) = 0.046 above the slope
        // line, just inside this tolerance.
        Near(y, cc.Node.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Climbs_steps_up_to_the_step_offset(float height, bool climbs)
    {
        using var t = new TestHost();
        Ground();
        Block("Step", new Vector3(2, 0, -5), new Vector3(6, height, 5));
        var cc = Actor(Vector3.Zero);
        Assert.Equal(0.3f, cc.StepOffset);

        Walk(cc, Vector3.UnitX, 80); // 4 units
        var p = cc.Node.Position;
        if (climbs)
        {
            // The full 4 units are covered, so climbing the step must not cost any forward
            // distance.
            Near(new Vector3(4, height, 0), p, 0.03f);
            Assert.True(cc.IsGrounded);
            Assert.IsType<BoxCollider>(cc.GroundCollider);
        }
        else
        {
            Near(2 - 0.3f, p.X, 0.02f); // the radius away from the step's face
            Near(0, p.Y, 0.02f);
            Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.CollisionFlags);
        }
    }

    [Fact]
    public void Slides_along_walls_and_stops_under_ceilings()
    {
        using var t = new TestHost();
        Ground();
        var wall = Block("Wall", new Vector3(1, 0, -10), new Vector3(2, 3, 10));
        wall.Node.Rotation = Quaternion.Identity;
        var cc = Actor(Vector3.Zero);
        // Three units on the diagonal are about 2.12 along each axis. The wall at x = 1 stops X at
        // 1 - 0.3 = 0.7, while a Z above 1.8 shows that the rest of the movement was kept.
        Walk(cc, Vector3.Normalize(new Vector3(1, 0, 1)), 60);
        var p = cc.Node.Position;
        Near(0.7f, p.X, 0.02f);
        Assert.True(p.Z > 1.8f, $"stuck at {p}");
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);

        // The underside is at 2.5 and the actor is 2 tall, which leaves 0.5 of the requested 2
        // units.
        Block("Ceiling", new Vector3(-5, 2.5f, -5), new Vector3(0.5f, 3, 5));
        cc.Node.Position = new Vector3(-1, 0, 0);
        var flags = cc.Move(new Vector3(0, 2, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Near(0.5f, cc.Node.Position.Y, 0.02f);
    }

    [Fact]
    public void Passes_other_controllers_and_its_own_parts_but_rays_hit_it()
    {
        using var t = new TestHost();
        Ground();
        var cc = Actor(Vector3.Zero);
        // A body collider under the actor moves with it and must not block it.
        var body = new Node("Body");
        body.SetParent(cc.Node, worldPositionStays: false);
        body.LocalPosition = new Vector3(0, 1, 0.2f);
        body.AddComponent<SphereCollider>().Radius = 0.4f;
        // Stands right in the path, so reaching z = 2 below proves that the walk went through it.
        var other = Actor(new Vector3(0, 0, 1), "Other");

        Walk(cc, Vector3.UnitZ, 40);
        Near(new Vector3(0, 0, 2), cc.Node.Position, 0.02f);

        // The walker is now at z = 2, so the other actor is the nearer one, with its front at 1 -
        // 0.3 = 0.7. The body collider sits on another layer and is left out by the mask.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var h, 100, 1 << Layers.Actor));
        Assert.Same(other, h.Collider);
        Near(new Vector3(0, 1, 0.7f), h.Point);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out _, 100, Layers.GetMask("Walk", "Roof")));
        // The local offset of 0.2 plus the 2 units walked: the child collider has followed its
        // parent.
        Near(new Vector3(0, 1, 2.2f), body.GetComponent<SphereCollider>()!.Bounds.Center);
    }

    [Fact]
    public void A_scaled_controller_under_a_parent_keeps_its_world_size()
    {
        using var t = new TestHost();
        Ground();
        Block("Wall", new Vector3(3, 0, -10), new Vector3(4, 5, 10));
        var parent = new Node("Group") { Position = new Vector3(1, 0, 0), LocalScale = new Vector3(2) };
        var cc = Actor(Vector3.Zero);
        cc.Node.SetParent(parent, worldPositionStays: false); // now at world (1, 0, 0), radius 0.6
        // Three units from x = 1 would end at 4, so the wall at 3 must stop the actor one scaled
        // radius short of it.
        Walk(cc, Vector3.UnitX, 60);
        Near(3 - 0.6f, cc.Node.Position.X, 0.02f);
        Near(0, cc.Node.Position.Y, 0.02f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void A_disabled_controller_does_not_move()
    {
        using var t = new TestHost();
        Ground();
        var cc = Actor(Vector3.Zero);
        cc.Enabled = false;
        // A disabled controller ignores the move and logs a warning; it does not throw.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.Node.Position);
        Assert.Contains(t.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("disabled"));
        cc.Enabled = true;
        // A NaN must be dropped before it reaches the position, where it would spoil later
        // results.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.Node.Position);
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.Radius = -1);
    }

    [Fact]
    public void Velocity_is_the_move_over_the_frame_time()
    {
        using var t = new TestHost();
        Ground();
        var cc = Actor(Vector3.Zero);
        cc.Node.AddComponent<Mover>();
        t.Host.Steps(3);
        // The downward push is blocked by the ground, so it must not show up in the velocity: what
        // counts is the distance actually moved.
        Near(new Vector3(3, 0, 0), cc.Velocity, 0.05f);
        Assert.True(cc.IsGrounded);
    }

    private sealed class Mover : Component
    {
        /// <summary>
        /// Only the sideways part is scaled by the frame time, giving 3 units per second; the push
        /// down is a fixed amount per frame.
        /// </summary>
        protected override void Update() => GetComponent<CharacterController>()!.Move(new Vector3(3 * Time.DeltaTime, -1, 0));
    }
}
