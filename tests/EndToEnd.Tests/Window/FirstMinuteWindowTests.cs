using System.Numerics;
using Client;
using Engine;
using Framework;
using Widgets;

namespace EndToEnd.Tests.Window;

/// <summary>
/// A player's first minute in a window (under xvfb-run), with the panels a player has open:
/// logging in through the login panel (a wrong password, then the right one), then walking with
/// the joystick and the keys, orbiting, picking the ground and pressing a button of the main
/// panel over the world, typing without walking, and resizing the window. Input is injected into
/// the engine's input, the same queue the window's devices fill. The screenshots stay in the
/// temp folder as first-minute-*.png to be looked at.
/// </summary>
public sealed class FirstMinuteWindowTests
{
    private const int W = 1280, H = 720;
    private const int Login = 1, Main = 2, Dialog = 3, Prompt = 4, Role = 6;

    private static bool Until(WindowHost host, Func<bool> cond, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
        }
        return true;
    }

    private static bool Ready(int id) => FPanelMgr.ins.uis.Any(i => i.id == id && i.createState == 2 && i.w.IsShowing);

    private static UIComponent View(int id) => FPanelMgr.ins.GetViewById(id)!.view!;

    /// <summary>The screen position (pixels from the bottom-left) of a point of a UI object.</summary>
    private static Vector2 ScreenOf(UIObject o, Vector2 local)
    {
        var g = o.LocalToGlobal(local);
        return new Vector2(g.X, Screen.Height - g.Y);
    }

    private static Vector2 CentreOf(UIObject o) => ScreenOf(o, o.Size / 2);

    private static PngImage Shot(WindowHost host, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "first-minute-" + name + ".png");
        File.Delete(path);
        host.ScreenshotNextFrame(path);
        host.Step();
        Assert.True(File.Exists(path), "no screenshot " + path);
        var png = PngImage.Load(path);
        Assert.Equal((Screen.Width, Screen.Height), (png.Width, png.Height));
        return png;
    }

    private static float Yaw(Node n) => n.EulerAngles.Y;

    /// <summary>Every visible object of every showing window lies inside the window's screen.</summary>
    private static void AssertPanelsInside(string when)
    {
        var root = UIRoot.Instance;
        foreach (var child in root.Children)
        {
            if (child is not UIWindow { IsShowing: true } win) continue;
            foreach (var o in Visible(win))
            {
                var a = o.LocalToGlobal(Vector2.Zero);
                var b = o.LocalToGlobal(o.Size);
                Assert.True(a.X >= -2 && a.Y >= -2 && b.X <= Screen.Width + 2 && b.Y <= Screen.Height + 2,
                    $"{when}: {o.Name} of {win.ContentPane?.Name} spans ({a.X:0},{a.Y:0})-({b.X:0},{b.Y:0}) on a {Screen.Width}x{Screen.Height} screen");
            }
        }
    }

    private static IEnumerable<UIObject> Visible(UIComponent c)
    {
        foreach (var o in c.Children)
        {
            if (!o.InternalVisible) continue;
            yield return o;
            if (o is UIComponent sub) foreach (var d in Visible(sub)) yield return d;
        }
    }

    [Fact]
    public void Login_then_walk_orbit_pick_press_type_and_resize_with_the_panels_open()
    {
        Log.EchoToConsole = false;
        var errors = new List<string>();
        void OnLog(string text, string _, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        using var game = new Logic.LocalGame();
        try
        {
            var options = game.Options("--fixed-step", "--size", $"{W}x{H}");
            Program.PassToLogic(options);
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, StreamingFolder = game.Streaming, PersistentFolder = game.Persistent, FixedTimeInWindow = true });
            StartScene.Register(host.App.Scenes, options);
            host.App.Scenes.LoadScene(StartScene.Name);
            Assert.True(Until(host, () => Ready(Login)), "the login panel did not show");
            // The world's post-processing off: software GL frames are then quick enough that the
            // fixed-step game clock, on which the client pings, keeps up with the server's and the
            // socket's wall-clock idle limits on a busy machine.
            ActorTool.ChangePostProcessShow?.Invoke(false);
            var card = (UIComponent)View(Login).GetChild("card")!;
            var status = (UITextField)card.GetChild("status")!;
            var password = (UITextInput)card.GetChild("password")!;
            Assert.True(password.DisplayAsPassword);
            Assert.True(Until(host, () => status.Text.Contains("已连接")), "not connected: " + status.Text);

            // A still login screen is not drawn again and again: the picture stays on screen.
            host.Steps(5);
            int drawn = host.FramesDrawn;
            host.Steps(60);
            Assert.True(host.FramesDrawn - drawn <= 10, $"{host.FramesDrawn - drawn} of 60 frames of a still login screen were drawn");

            var player = host.App.FindComponent<PlayerMover>()!.Node;
            var mover = player.GetComponent<PlayerMover>()!;
            var p0 = player.Position;

            // A click in the password field focuses it; W held and typed there writes, it does not walk.
            host.Input.Click(0, CentreOf(password)); host.Step();
            Assert.True(password.Focused);
            host.Input.KeyDown(KeyCode.W);
            host.Input.Type("www");
            host.Steps(20);
            host.Input.KeyUp(KeyCode.W); host.Step();
            Assert.Equal("www", password.Text);
            Assert.Null(mover.Heading);
            Assert.True(Vector3.Distance(player.Position, p0) < 0.05f, "the hidden player walked while typing");
            // Ctrl+A selects everything; the wrong password typed over it replaces it.
            host.Input.KeyDown(KeyCode.LeftControl); host.Input.KeyPress(KeyCode.A); host.Step();
            host.Input.KeyUp(KeyCode.LeftControl); host.Step();
            host.Input.Type("not-the-password"); host.Step();
            Assert.Equal("not-the-password", password.Text);

            // Enter submits: the server refuses, the panel says why in Chinese, and stays.
            host.Input.KeyPress(KeyCode.Return); host.Step();
            Assert.True(Until(host, () => status.Text.Contains("账号或密码错误")), "no refusal shown: " + status.Text);
            Assert.True(game.ServerLogged("refused"));
            Assert.True(Ready(Login));
            Assert.Equal("", password.Text);
            Shot(host, "refused");

            // The right password right after the refusal logs in.
            host.Input.Click(0, CentreOf(password)); host.Step();
            host.Input.Type(game.Password); host.Step();
            host.Input.KeyPress(KeyCode.Return); host.Step();
            Assert.True(Until(host, () => Ready(Main) && !FPanelMgr.ins.HasUI(Login)), "no main panel after the right password: " + status.Text);
            Assert.True(game.ServerLogged("login accepted"));
            Assert.False(Stage.KeyboardTaken);
            Until(host, () => !FPanelMgr.ins.HasUI(Prompt), 5);
            var main = View(Main);
            Shot(host, "main");

            // The joystick under the full-screen main panel: press on its ring and drag right.
            var joystick = KeyMoveMgr.ins!.joystick!;
            var ring = ScreenOf(joystick._mainView, new Vector2(joystick._InitX, joystick._InitY));
            var cam = ActorTool.RoleCamera!.Node;
            var p1 = player.Position;
            var onRing = UIRoot.Instance.HitTest(new Vector2(ring.X, Screen.Height - ring.Y));
            Assert.True(onRing == joystick._touchArea, $"the joystick's area is covered by {onRing?.Name} ({onRing?.Parent?.Name}, {onRing?.Parent?.Parent?.Name})");
            host.Input.MouseDown(0, ring); host.Step();
            for (int i = 1; i <= 6; i++) { host.Input.MoveMouse(ring + new Vector2(12 * i, 0)); host.Step(); }
            Assert.NotNull(mover.Heading);
            Assert.Equal(((int)Yaw(cam) + 90) % 360, (int)mover.Heading!.Value % 360);
            host.Steps(30);
            host.Input.MouseUp(0); host.Step();
            Assert.Null(mover.Heading);
            Assert.True(Vector3.Dot(player.Position - p1, cam.Right) > 0.5f, $"the joystick did not walk the player: {p1} -> {player.Position}");
            Shot(host, "joystick");

            // W and D walk half-way between the camera's forward and its right.
            float yaw = Yaw(cam);
            var p2 = player.Position;
            host.Input.KeyDown(KeyCode.W); host.Input.KeyDown(KeyCode.D);
            host.Steps(30);
            Assert.Equal(((int)yaw + 45) % 360, (int)mover.Heading!.Value % 360);
            host.Input.KeyUp(KeyCode.W); host.Input.KeyUp(KeyCode.D); host.Steps(2);
            Assert.True(Vector3.Distance(player.Position, p2) > 1f, "the keys did not walk the player");

            // A drag over an empty part of the main panel orbits the camera.
            float yawBefore = Yaw(cam);
            var at = new Vector2(W * 0.55f, H * 0.5f);
            Assert.Null(UIRoot.Instance.HitTest(new Vector2(at.X, H - at.Y)));
            host.Input.MouseDown(0, at); host.Step();
            for (int i = 0; i < 40; i++) { at.X += 8; host.Input.MoveMouse(at); host.Step(); }
            host.Input.MouseUp(0);
            host.Steps(30);
            float turned = MathF.Abs(((Yaw(cam) - yawBefore + 540) % 360) - 180);
            Assert.True(turned > 10, $"the camera turned {turned} degrees");

            // A click on the ground beside the player, through the main panel, picks the point.
            host.Steps(70);
            int picks = mover.GroundPicks;
            var spot = player.Position + cam.Right * 1.5f - new Vector3(0, player.Position.Y, 0);
            var sp = ActorTool.RoleCamera.WorldToScreenPoint(spot);
            host.Input.Click(0, new Vector2(sp.X, sp.Y)); host.Step();
            Assert.Equal(picks + 1, mover.GroundPicks);
            var g = mover.LastGround!;
            Assert.True(Vector3.Distance(new Vector3(g.x, g.y, g.z) / 1000f, spot) < 0.05f, $"picked {g} for {spot}");
            Shot(host, "ground");

            // A press and release within one frame on a HUD button is a click of that button: the role window opens.
            host.Input.Click(0, CentreOf(main.GetChild("role")!)); host.Step();
            Assert.True(Until(host, () => Ready(Role), 5), "the quick click did not reach the button");
            Assert.Equal(picks + 1, mover.GroundPicks);
            host.Input.Click(0, CentreOf(View(Role).GetChild("close")!)); host.Step();
            Assert.True(Until(host, () => !FPanelMgr.ins.HasUI(Role), 5), "the role window did not close");

            // The notice dialog takes the keys: W does not walk under it, Escape closes it.
            Until(host, () => !FPanelMgr.ins.HasUI(Prompt), 5);
            var notice = main.GetChild("notice")!;
            var onNotice = UIRoot.Instance.HitTest(new Vector2(CentreOf(notice).X, Screen.Height - CentreOf(notice).Y));
            Assert.True(notice.IsAncestorOf(onNotice), $"the notice button is covered by {onNotice?.Name} ({onNotice?.Parent?.Name})");
            int clicks = 0;
            notice.OnClick.Add(() => clicks++);
            host.Input.Click(0, CentreOf(notice)); host.Step();
            Assert.True(Until(host, () => Ready(Dialog)), $"the dialog did not show ({clicks} clicks; {string.Join("; ", errors)}; panels {string.Join(",", FPanelMgr.ins.uis.Select(u => u.id + ":" + u.createState))})");
            var p3 = player.Position;
            host.Input.KeyDown(KeyCode.W); host.Steps(20); host.Input.KeyUp(KeyCode.W); host.Step();
            Assert.True(Vector3.Distance(player.Position, p3) < 0.05f, "the player walked under the modal dialog");
            Shot(host, "dialog");
            Assert.Same(FPanelMgr.ins.GetWinById(Dialog), UIRoot.Instance.GetTopModalWindow());
            Assert.Null(Stage.Focus);
            host.Input.KeyPress(KeyCode.Escape); host.Step();
            Assert.True(Until(host, () => !FPanelMgr.ins.HasUI(Dialog), 5), "Escape did not close the dialog");

            // Resizing keeps every panel inside the window; the world follows the new size.
            foreach (var (w, h) in new[] { (960, 540), (1920, 1080), (800, 600) })
            {
                host.Resize(w, h);
                Assert.True(Until(host, () => Screen.Width == w && Screen.Height == h, 5), $"the window did not become {w}x{h}: {Screen.Width}x{Screen.Height}");
                host.Steps(3);
                Assert.Equal(Math.Min(w / 1280f, h / 720f), Stage.ContentScale, 3);
                Assert.Equal((float)w / h, ActorTool.RoleCamera.Aspect, 2);
                AssertPanelsInside($"{w}x{h}");
                var png = Shot(host, $"{w}x{h}");
                // The picture follows the layout: the HUD button is drawn where it now is (dark navy, not the green ground).
                var role = main.GetChild("role")!;
                var at2 = role.LocalToGlobal(new Vector2(role.Width / 2, role.Width / 2 - 14));
                var px = png[(int)at2.X, (int)at2.Y];
                Assert.True(px.B > px.G && px.R < 90, $"{w}x{h}: the role button's pixel is {px}");
            }
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            LaunchArgs.Clear();
        }
        Assert.Empty(errors);
    }
}
