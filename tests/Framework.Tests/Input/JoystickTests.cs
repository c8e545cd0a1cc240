/*
 * Tests the joystick from simulated touches and keys to the headings it reports in degrees. Open
 * creates the stage, a role camera with the wanted yaw and a JoystickModule on a JoystickView, and
 * Calls records what onMove and onEnd raise. A heading is the camera yaw plus the drag or key
 * direction, clockwise from straight up, wrapped to stay non-negative. Touch positions are written
 * in root coordinates, with y down, and pass through Screen because the simulated input takes y
 * up.
 */
using System.Numerics;
using Engine;
using Framework;
using Widgets;

namespace Framework.Tests.Input;

public class JoystickTests
{
    private const int H = 720;

    private sealed class Calls
    {
        public readonly List<float> Moves = new();
        public int Ends;

        public Calls(JoystickModule j)
        {
            j.onMove.Add(c => Moves.Add((float)c.Data!));
            j.onEnd.Add(() => Ends++);
        }
    }

    /// <summary>
    /// The stage must exist before JoystickView.Create, which sizes its view from UIRoot.Instance.
    /// The camera is also pitched by 20 degrees, which must not show up in the headings.
    /// </summary>
    private static (FrameworkHost T, JoystickModule J, Calls Calls) Open(float cameraYaw)
    {
        var t = new FrameworkHost();
        Stage.Create();
        t.Host.Step();
        var cam = new Node("RoleCamera") { LocalEulerAngles = new Vector3(20, cameraYaw, 0) };
        ActorTool.RoleCamera = cam.AddComponent<Camera>();
        var j = new JoystickModule(JoystickView.Create());
        return (t, j, new Calls(j));
    }

    /// <summary>
    /// Flips y between root and screen coordinates: root (200, 600) becomes screen (200, 120).
    /// </summary>
    private static Vector2 Screen(float rootX, float rootY) => new(rootX, H - rootY);

    /// <summary>
    /// X and Y are the top-left corner, so the resting button at (110, 530) with size 80 has its
    /// centre at (150, 570).
    /// </summary>
    private static Vector2 Center(UIObject o) => new(o.X + o.Width / 2, o.Y + o.Height / 2);

    [Fact]
    public void A_drag_reports_headings_relative_to_the_camera_and_the_knob_stays_within_the_radius()
    {
        var (t, j, calls) = Open(30);
        using var _ = t;
        Assert.Equal((150f, 570f), (j._InitX, j._InitY));
        t.Host.Input.TouchDown(0, Screen(200, 600)); t.Host.Step();
        Assert.Equal(0, j.touchId);
        Assert.Equal(new Vector2(200, 600), Center(j._button));
        Assert.True(j._button.Selected);

        // Straight right, far beyond the radius: the knob stops 150 to the right, heading = yaw + 90.
        t.Host.Input.TouchMove(0, Screen(600, 600)); t.Host.Step();
        Assert.Equal(new Vector2(350, 600), Center(j._button));
        Assert.Equal(new[] { 120f }, calls.Moves);

        // Up and to the left on screen: heading yaw - 45 turns non-negative.
        t.Host.Input.TouchMove(0, Screen(-300, 100)); t.Host.Step();
        // The finger is (-500, -500) away from the start, so the knob stops 150 along that
        // diagonal, at about (-106, -106). The heading 30 - 45 = -15 is reported as 345.
        var knob = Center(j._button) - new Vector2(200, 600);
        Assert.Equal(150, knob.Length(), 2);
        Assert.True(knob.X < 0 && knob.Y < 0);
        Assert.Equal(30 - 45 + 360, calls.Moves[^1]);

        // Straight up on screen: the camera's forward.
        t.Host.Input.TouchMove(0, Screen(200, 300)); t.Host.Step();
        Assert.Equal(30f, calls.Moves[^1]);
        int reported = calls.Moves.Count;
        t.Host.Input.TouchMove(0, Screen(200, 250)); t.Host.Step();
        Assert.Equal(reported, calls.Moves.Count); // same direction: no new report

        t.Host.Input.TouchUp(0); t.Host.Step();
        Assert.Equal(1, calls.Ends);
        Assert.Equal(-1, j.touchId);
        Assert.False(j._center.Visible);
        // The knob needs some frames to return: the centre mark, hidden right after the release,
        // is visible again once the button is back at its rest position.
        t.Host.Step(0.2f); t.Host.Step(0.2f); t.Host.Step();
        Assert.Equal(new Vector2(150, 570), Center(j._button));
        Assert.True(j._center.Visible);
        Assert.False(j._button.Selected);
        Assert.Equal(0, j._button.Alpha);
        Assert.Equal(0, j._thumb.Rotation);
    }

    [Fact]
    public void A_second_finger_is_ignored_while_one_drives_the_joystick()
    {
        var (t, j, calls) = Open(0);
        using var _ = t;
        // This point lies just inside the top-right corner of the touch area and becomes the drag
        // origin unchanged.
        t.Host.Input.TouchDown(2, Screen(390, 425)); t.Host.Step();
        Assert.Equal(new Vector2(390, 425), new Vector2(j._startStageX, j._startStageY));
        t.Host.Input.TouchDown(4, Screen(100, 700)); t.Host.Step();
        Assert.Equal(2, j.touchId);
        t.Host.Input.TouchMove(4, Screen(300, 700)); t.Host.Step();
        Assert.Empty(calls.Moves);
        t.Host.Input.TouchUp(4); t.Host.Step();
        Assert.Equal(0, calls.Ends);
        // From (390, 425) to (390, 600) is straight down, which is 180 at yaw 0. It is the first
        // report, so finger 4 neither moved nor ended the drag.
        t.Host.Input.TouchMove(2, Screen(390, 600)); t.Host.Step();
        Assert.Equal(new[] { 180f }, calls.Moves);
    }

    [Fact]
    public void A_view_without_the_joystick_parts_is_a_design_fault()
    {
        using var t = new FrameworkHost();
        var view = new UIComponent { Name = "Empty" };
        var e = Assert.Throws<InvalidOperationException>(() => new JoystickModule(view));
        Assert.Contains("joystick", e.Message);
    }

    /// <summary>
    /// Opposite keys do not cancel out: S wins over W, and D over A. Two neighbouring keys give the
    /// direction between them, so W and D at yaw 30 report 30 + 45 = 75.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { KeyCode.W }, 0f)]
    [InlineData(0, new[] { KeyCode.D }, 90f)]
    [InlineData(0, new[] { KeyCode.S }, 180f)]
    [InlineData(0, new[] { KeyCode.A }, 270f)]
    [InlineData(0, new[] { KeyCode.W, KeyCode.A }, 315f)]
    [InlineData(30, new[] { KeyCode.W, KeyCode.D }, 75f)]
    [InlineData(0, new[] { KeyCode.W, KeyCode.S }, 180f)]
    [InlineData(0, new[] { KeyCode.A, KeyCode.D }, 90f)]
    public void Keys_give_headings_from_the_camera_yaw_and_releasing_them_ends_once(float yaw, KeyCode[] keys, float heading)
    {
        var (t, j, calls) = Open(yaw);
        using var _ = t;
        KeyMoveMgr.ins!.joystick = j;
        // The keys go down before the first step, so a pair is seen as one direction and three
        // frames give a single report. Releasing them together likewise ends the move once.
        foreach (var k in keys) t.Host.Input.KeyDown(k);
        t.Host.Steps(3);
        Assert.Equal(new[] { heading }, calls.Moves);
        foreach (var k in keys) t.Host.Input.KeyUp(k);
        t.Host.Steps(3);
        Assert.Equal(1, calls.Ends);
        Assert.Same(ABMgr.ins!.Node, KeyMoveMgr.ins.Node);
    }
}
