/*
 * Drives RoleCamera3 through simulated mouse, wheel and touch input and checks how it turns,
 * zooms, fades roofs and stops at walls. Open builds the host, the target and the camera, Drag
 * feeds pointer movement one frame at a time, and the tests read the camera's public state. Input
 * changes the wanted direction todis and the zoom rate, which the camera then follows over later
 * frames. A locked camera ignores drags and fades roofs, while a free one turns and stops in front
 * of walls.
 */
using System.Numerics;
using Engine;
using Framework;
using Framework.Tests.Input;
using Widgets;

namespace Framework.Tests.Cameras;

public class OrbitCameraTests
{
    private static (FrameworkHost T, RoleCamera3 C, Node Target) Open(bool locked)
    {
        var t = new FrameworkHost();
        // These settings are static and some tests change them, so they are set again before a
        // camera is made.
        RoleCamera3.touchObject = null;
        RoleCamera3.roofAlpha = 0.3f;
        RoleCamera3.DelayTimesCount = 8;
        InputMgr.ins!.Init();
        var target = new Node("Hero");
        var node = new Node("RoleCamera");
        node.AddComponent<Camera>();
        var c = node.AddComponent<RoleCamera3>();
        c.target = target;
        // Distances run from 6 to 12 and the height of the direction from -5 to 8. With the target
        // at the origin, the camera looks at (0, 1, 0).
        c.InitValue(new Vector3(0, 5, -5), new Vector3(0, 1, 0), 6, 12, locked, -5, 8);
        t.Host.Step();
        return (t, c, target);
    }

    /// <summary>Presses the left button and drags by <paramref name="step"/> pixels per frame.</summary>
    private static void Drag(FrameworkHost t, Vector2 step, int moves)
    {
        // The button is still down on return, so the caller decides when the drag ends. Stepping
        // after each movement makes it a move event of its own.
        var p = new Vector2(640, 360);
        t.Host.Input.MouseDown(0, p); t.Host.Step();
        for (int i = 0; i < moves; i++)
        {
            p += step;
            t.Host.Input.MoveMouse(p);
            t.Host.Step();
        }
    }

    [Fact]
    public void A_drag_turns_the_wanted_direction_only_from_the_ninth_move_event_on()
    {
        var (t, c, _) = Open(false);
        using var __ = t;
        var before = c.todis;
        Drag(t, new Vector2(20, 0), 8);
        Assert.Equal(before, c.todis);
        Assert.Equal(8, c.delayTimesNum);
        Assert.Equal(-10, c.fingerId);
        Drag2(t, new Vector2(20, 0));
        // Only the ninth event counts, not the eight before it: 20 pixels * 0.5 * 30 / 60 is a
        // turn of 5 degrees. That takes the direction from (0, 5, -5) to about (-0.44, 5, -4.98),
        // with the height unchanged.
        float a = 20 * 0.5f * MathF.PI / 180 * (1 / 60f) * 30;
        var expected = new Vector3(before.X * MathF.Cos(a) + before.Z * MathF.Sin(a), before.Y, before.Z * MathF.Cos(a) - before.X * MathF.Sin(a));
        Assert.True(Vector3.Distance(expected, c.todis) < 1e-4f, $"{expected} vs {c.todis}");

        // Releasing ends the drag; the next one is delayed again.
        t.Host.Input.MouseUp(0); t.Host.Step();
        Assert.Equal((RoleCamera3.NoFinger, 0), (c.fingerId, c.delayTimesNum));
        var now = c.todis;
        Drag(t, new Vector2(20, 0), 8);
        Assert.Equal(now, c.todis);
    }

    private static void Drag2(FrameworkHost t, Vector2 step)
    {
        // Moves on from the current pointer position without a new press, so it continues the drag
        // already under way.
        t.Host.Input.MoveMouse(Engine.Input.MousePosition.AsVector2() + step);
        t.Host.Step();
    }

    [Theory]
    [InlineData(-300f, 8f)]
    [InlineData(300f, -5f)]
    public void The_height_of_the_wanted_direction_stays_within_its_limits(float dy, float limit)
    {
        var (t, c, _) = Open(false);
        using var __ = t;
        Drag(t, new Vector2(0, dy), 60);
        // Sixty large moves go far beyond the limit, so the height must rest exactly on it. The
        // direction actually used follows over later frames and is checked separately.
        Assert.Equal(limit, c.todis.Y);
        t.Host.Steps(30);
        Assert.True(c.direct.Y <= 8.0001f && c.direct.Y >= -5.0001f);
    }

    [Fact]
    public void A_locked_camera_ignores_drags_but_zooms_with_the_wheel()
    {
        var (t, c, target) = Open(true);
        using var __ = t;
        var before = c.todis;
        Drag(t, new Vector2(30, 10), 20);
        Assert.Equal(before, c.todis);
        Assert.False(c.isRotate);
        t.Host.Input.MouseUp(0); t.Host.Step();

        // Wheel down (towards the player) zooms out.
        t.Host.Input.Scroll(-3); t.Host.Step();
        // Three notches at 0.1 each give a rate of 0.3, so the distance settles at 7.8. The 120
        // frames give the easing time to finish.
        Assert.Equal(0.3f, c.rate, 4);
        t.Host.Steps(120);
        Assert.Equal(6 + 0.3f * 6, c.distance, 2);
        var expected = Vector3.Normalize(new Vector3(0, 5, -5)) * c.distance + new Vector3(0, 1, 0);
        Assert.True(Vector3.Distance(expected, c.Node.Position) < 1e-3f);
    }

    [Fact]
    public void Zooming_waits_while_a_finger_is_on_the_screen_outside_a_pinch()
    {
        var (t, c, _) = Open(false);
        using var __ = t;
        t.Host.Input.TouchDown(0, new Vector2(500, 500)); t.Host.Step();
        // The blocked change is dropped, not saved up: after the finger lifts, a single change of
        // 0.5 gives 0.5 and not 1.
        c.Change(0.5f);
        Assert.Equal(0, c.rate);
        t.Host.Input.TouchUp(0); t.Host.Steps(2);
        c.Change(0.5f);
        Assert.Equal(0.5f, c.rate);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void A_roof_between_a_locked_camera_and_its_target_fades_and_comes_back(float alpha)
    {
        var (t, c, _) = Open(true);
        using var __ = t;
        // Has to follow Open, which sets the alpha back to 0.3.
        RoleCamera3.roofAlpha = alpha;
        t.Host.Steps(60); // the distance eases out to 6 first
        var roof = World.Box("Roof", new Vector3(0, 3, 0), new Vector3(10, 0.5f, 10), Layers.Roof);
        var r = roof.GetComponent<MeshRenderer>()!;
        t.Host.Step();
        Assert.Same(roof, c.lastRoof);
        // The opaque shader ignores alpha: a fading roof draws blended while it is faded.
        if (alpha > 0) Assert.Equal((true, 0.3f, "Transparent"), (r.Enabled, r.Material.Color.A, r.Material.Shader));
        else Assert.Equal((false, 1f, "Standard"), (r.Enabled, r.Material.Color.A, r.Material.Shader));

        // Moved 50 units aside, the roof no longer crosses the line from camera to target and must
        // be restored within one frame.
        roof.Position = new Vector3(50, 3, 0);
        t.Host.Step();
        Assert.Null(c.lastRoof);
        Assert.Equal((true, 1f, "Standard"), (r.Enabled, r.Material.Color.A, r.Material.Shader));

        // Faded again, then the camera goes: the roof is whole and opaque again.
        roof.Position = new Vector3(0, 3, 0);
        t.Host.Step();
        Assert.Same(roof, c.lastRoof);
        c.Enabled = false;
        Assert.Equal((true, 1f, "Standard"), (r.Enabled, r.Material.Color.A, r.Material.Shader));
    }

    [Fact]
    public void A_free_camera_stops_in_front_of_a_wall_and_raises_the_late_camera_event()
    {
        var (t, c, target) = Open(false);
        using var __ = t;
        int raised = 0;
        // Added after Open has run its own step, so only the three steps below are counted.
        EventMgr.ins.AddListener(ActorTool.LATE_CAMERA_UPDATE, () => raised++);
        World.Box("Wall", new Vector3(0, 2, -2), new Vector3(10, 10, 0.2f), 9);
        World.Box("Ignored", new Vector3(0, 2, -1), new Vector3(10, 10, 0.2f), 0);
        t.Host.Steps(3);
        Assert.Equal(3, raised);
        // The wall is centred at -2 and 0.2 thick, so its face towards the target is at -1.9. The
        // box on layer 0 is nearer to the target but does not stop the camera.
        Assert.Equal(-1.9f, c.Node.Position.Z, 3);
    }

    [Fact]
    public void Only_drags_that_start_on_the_touch_object_turn_the_camera()
    {
        var (t, c, _) = Open(false);
        using var __ = t;
        Stage.Create();
        var pad = new UIGraph { Name = "pad" };
        pad.SetXY(600, 320); // root coordinates: the screen centre (640, 360) lies on it
        pad.DrawRect(100, 100, 0, Color.Clear, Color.White);
        UIRoot.Instance.AddChild(pad);
        t.Host.Step();

        // With no touch object a drag must start off the UI: this one starts on the pad.
        Drag(t, new Vector2(20, 0), 12);
        Assert.False(c.isRotate);
        t.Host.Input.MouseUp(0); t.Host.Step();

        RoleCamera3.touchObject = pad;
        var before = c.todis;
        // The pointer leaves the pad, which ends at x = 700, after a few moves and before the
        // delay is over. Only the starting point of the drag matters.
        Drag(t, new Vector2(20, 0), 12);
        Assert.True(c.isRotate);
        Assert.NotEqual(before, c.todis);
        t.Host.Input.MouseUp(0); t.Host.Step();
        RoleCamera3.touchObject = null;
    }
}
