/*
 * Checks two target-following cameras, RoleCamera1 and RoleCamera2, and FollowTool, which copies a
 * target's position. A test attaches the component to a node, sets its target, calls InitValue for
 * the cameras and compares the node's position with one worked out by hand. RoleCamera1 is placed
 * by InitValue and Change themselves, while later movement of a target shows only after a host
 * step.
 */
using System.Numerics;
using Engine;
using Framework;

namespace Framework.Tests.Cameras;

public class FollowCameraTests
{
    /// <summary>
    /// Compares by distance because rounding makes exact equality of computed vectors unreliable.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void RoleCamera1_blends_between_its_settings_and_Change_minus_one_snaps_back_to_the_start()
    {
        using var t = new FrameworkHost();
        var target = new Node("Hero") { Position = new Vector3(2, 0, 3) };
        var node = new Node("RoleCamera");
        var cam = node.AddComponent<Camera>();
        var c = node.AddComponent<RoleCamera1>();
        c.target = target;
        c.InitValue(new Vector3(0, 1, 0), new Vector3(0, 3, 0), new Vector3(0, 1, -1), new Vector3(0, 2, -1), 4, 10, 45);
        Assert.Equal(45, cam.FieldOfView);
        var p0 = target.Position + new Vector3(0, 1, 0);
        // The direction is used at its given length: (0, 1, -1) times 4 puts the camera about 5.66
        // units from the offset point, not 4. RoleCamera2 normalises instead.
        Near(p0 + new Vector3(0, 1, -1) * 4, node.Position);
        Assert.Equal(45, c.baseRoateX, 2); // looking down along (0, -1, 1)

        // Halfway between the settings the offset is (0, 2, 0), the direction (0, 1.5, -1) and the
        // distance 4 + 0.5 * 6 = 7. No step is needed before checking.
        c.Change(0.5f);
        Assert.Equal(0.5f, c.rate);
        Near(new Vector3(0, 2, 0), c.offset);
        Near(new Vector3(0, 1.5f, -1), c.direction);
        Assert.Equal(7, c.distance);
        var half = target.Position + c.offset + c.direction * 7;
        Near(half, node.Position);

        c.Change(5); // clamped at the far setting
        Assert.Equal(1, c.rate);
        c.Change(-1);
        Assert.Equal(0, c.rate);
        Near(p0 + new Vector3(0, 1, -1) * 4, node.Position);
        Assert.Equal(45, c.oldRotateX, 2);
    }

    [Fact]
    public void RoleCamera1_follows_the_target_and_adds_the_shake_after_placing()
    {
        using var t = new FrameworkHost();
        var target = new Node("Hero");
        var node = new Node("RoleCamera");
        node.AddComponent<Camera>();
        var c = node.AddComponent<RoleCamera1>();
        c.target = target;
        c.InitValue(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, -1), new Vector3(0, 0, -1), 5, 5, 60);
        t.Host.Step();
        target.Position = new Vector3(10, 0, 0);
        c.SetShake(new Vector3(0, 0.5f, 0));
        t.Host.Step();
        // The camera would stand at (10, 0, -5), and the shake lifts it by 0.5. The shake is not
        // used up by the frame, so it can still be read afterwards.
        Near(new Vector3(10, 0.5f, -5), node.Position);
        Assert.Equal(new Vector3(0, 0.5f, 0), c.GetShake());
    }

    [Fact]
    public void RoleCamera2_uses_its_rate_as_the_first_delta_and_places_along_the_normalised_direction()
    {
        using var t = new FrameworkHost();
        var target = new Node("Hero") { Position = new Vector3(1, 0, 1) };
        var node = new Node("RoleCamera");
        var c = node.AddComponent<RoleCamera2>();
        c.target = target;
        // Must be set before InitValue, which adds the rate to itself as a first change: 0.25 +
        // 0.25 = 0.5. The distance then becomes 5 + 0.5 * 10 = 10.
        c.rate = 0.25f;
        c.InitValue(new Vector3(0, 3, -4), new Vector3(0, 1, 0), 5, 15);
        Assert.Equal(0.5f, c.rate);
        t.Host.Step();
        Assert.Equal(10, c.distance);
        // (0, 3, -4) has length 5, so its unit vector is (0, 0.6, -0.8). Ten times that plus the
        // target and the offset gives (1, 7, -7), and the camera looks back along the same line.
        Near(new Vector3(0, 0.6f, -0.8f) * 10 + new Vector3(1, 1, 1), node.Position);
        Near(Vector3.Normalize(new Vector3(0, -0.6f, 0.8f)), node.Forward);
    }

    [Fact]
    public void FollowTool_keeps_its_node_on_the_target()
    {
        using var t = new FrameworkHost();
        var target = new Node("Hero");
        var f = new Node("Light").AddComponent<FollowTool>();
        // A step without a target must leave the node where it is.
        t.Host.Step();
        Assert.Equal(Vector3.Zero, f.Node.Position);
        f.target = target;
        target.Position = new Vector3(3, 4, 5);
        t.Host.Step();
        Assert.Equal(new Vector3(3, 4, 5), f.Node.Position);
    }
}
