using System.Numerics;
using Client;
using Engine;
using Framework;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The start scene in a window (under xvfb-run) driven by injected input: keys and the
/// on-screen joystick turn the player's heading, a mouse drag orbits the camera, the wheel zooms
/// and a click on the ground picks a point. The screenshots stay in the temp folder as
/// input-window-*.png to be looked at.
/// </summary>
public sealed class InputWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "input-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static void Shot(WindowHost host, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "input-window-" + name + ".png");
        host.ScreenshotNextFrame(path);
        host.Step();
        Assert.True(File.Exists(path), "no screenshot " + path);
        var png = PngImage.Load(path);
        Assert.Equal((W, H), (png.Width, png.Height));
    }

    private static float Yaw(Node n) => n.EulerAngles.Y;

    [Fact]
    public void Keys_joystick_drag_wheel_and_a_ground_click_drive_the_start_scene()
    {
        Log.EchoToConsole = false;
        var errors = new List<string>();
        void OnLog(string text, string _, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        // The start sequence runs the shipped logic, which needs its content and a game server.
        using var game = new Logic.LocalGame();
        try
        {
            var options = game.Options("--fixed-step", "--size", $"{W}x{H}");
            Program.PassToLogic(options);
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, StreamingFolder = game.Streaming, PersistentFolder = game.Persistent, FixedTimeInWindow = true });
            StartScene.Register(host.App.Scenes, options);
            host.App.Scenes.LoadScene(StartScene.Name);
            host.Steps(40);
            // This test drives the world: the logic's login panel, which covers it, is closed first.
            for (int i = 0; i < 600 && !FPanelMgr.ins.HasUI(1); i++) host.Step();
            Assert.True(FPanelMgr.ins.HasUI(1), "the logic opened no login panel");
            FPanelMgr.ins.CloseAll(int.MaxValue);
            host.Steps(2);

            var player = Node.FindGlobal("Player")!;
            var mover = player.GetComponent<PlayerMover>()!;
            var cam = ActorTool.RoleCamera!.Node;
            var orbit = cam.GetComponent<RoleCamera3>()!;
            Assert.Null(mover.Heading);

            // W and D together: half-way between the camera's forward and its right.
            var p0 = player.Position;
            float yaw = Yaw(cam);
            host.Input.KeyDown(KeyCode.W);
            host.Input.KeyDown(KeyCode.D);
            host.Steps(30);
            Assert.Equal((int)yaw + 45 % 360, (int)mover.Heading!.Value % 360);
            Shot(host, "keys");
            host.Input.KeyUp(KeyCode.W);
            host.Input.KeyUp(KeyCode.D);
            host.Steps(2);
            Assert.Null(mover.Heading);
            var walked = player.Position - p0;
            Assert.True(walked.X > 0.5f && walked.Z > 0.5f, $"walked {walked}");
            Assert.True(MathF.Abs(player.Position.Y - p0.Y) < 0.1f, $"kept on the ground: {player.Position}");

            // The joystick: press on its ring, drag to the right on screen.
            var joystick = KeyMoveMgr.ins!.joystick!;
            var ring = new Vector2(joystick._InitX, H - joystick._InitY);
            host.Input.TouchDown(0, ring); host.Step();
            for (int i = 1; i <= 6; i++) { host.Input.TouchMove(0, ring + new Vector2(12 * i, 0)); host.Step(); }
            yaw = Yaw(cam);
            Assert.Equal(((int)yaw + 90) % 360, (int)mover.Heading!.Value % 360);
            var p1 = player.Position;
            host.Steps(20);
            Shot(host, "joystick");
            host.Input.TouchUp(0); host.Step();
            Assert.Null(mover.Heading);
            Assert.True(Vector3.Dot(player.Position - p1, cam.Right) > 0.5f, "moved to the camera's right");

            // A mouse drag away from the UI orbits the camera round the player.
            float yawBefore = Yaw(cam);
            var at = new Vector2(420, 220);
            host.Input.MouseDown(0, at); host.Step();
            for (int i = 0; i < 40; i++) { at.X += 8; host.Input.MoveMouse(at); host.Step(); }
            host.Input.MouseUp(0);
            host.Steps(30);
            float turned = MathF.Abs(((Yaw(cam) - yawBefore + 540) % 360) - 180);
            Assert.True(turned > 10, $"the camera turned {turned} degrees");
            Shot(host, "orbit");

            // The wheel turned down zooms out.
            float near = Vector3.Distance(cam.Position, player.Position);
            host.Input.Scroll(-5); host.Step();
            Assert.Equal(0.5f, orbit.rate, 3);
            host.Steps(60);
            Assert.True(Vector3.Distance(cam.Position, player.Position) > near + 2, "zoomed out");

            // A click on the ground beside the player raises the ground point.
            var spot = player.Position + cam.Right * 1.5f - new Vector3(0, player.Position.Y, 0);
            var screen = ActorTool.RoleCamera.WorldToScreenPoint(spot);
            host.Input.Click(0, new Vector2(screen.X, screen.Y)); host.Step();
            Assert.Equal(1, mover.GroundPicks);
            var g = mover.LastGround!;
            Assert.True(Vector3.Distance(new Vector3(g.x, g.y, g.z) / 1000f, spot) < 0.05f, $"picked {g} for {spot}");
            host.Steps(2);
            Shot(host, "ground");
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            LaunchArgs.Clear();
        }
        Assert.Empty(errors);
    }
}
