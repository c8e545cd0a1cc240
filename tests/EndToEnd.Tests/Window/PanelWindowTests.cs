using System.Numerics;
using Client;
using Engine;
using Framework;
using Widgets;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The sample logic's panels in a window (under xvfb-run) against the development server, driven
/// by injected clicks: the login panel, its button logging in and opening the main panel, and
/// the modal notice above the main panel with the backdrop between them. The screenshots stay in
/// the temp folder as panels-window-*.png to be looked at.
/// </summary>
public sealed class PanelWindowTests
{
    private const int W = 1280, H = 720;
    private const int Login = 1, Main = 2, Dialog = 3, Prompt = 4;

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

    private static PngImage Shot(WindowHost host, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "panels-window-" + name + ".png");
        File.Delete(path);
        host.ScreenshotNextFrame(path);
        host.Step();
        Assert.True(File.Exists(path), "no screenshot " + path);
        var png = PngImage.Load(path);
        Assert.Equal((W, H), (png.Width, png.Height));
        return png;
    }

    /// <summary>A mouse click on the middle of <paramref name="obj"/>: move, press and release on separate frames.</summary>
    private static void Click(WindowHost host, UIObject obj)
    {
        var c = obj.LocalToGlobal(new Vector2(obj.Width / 2, obj.Height / 2));
        var p = new Vector2(c.X, H - c.Y);
        host.Input.MoveMouse(p); host.Step();
        host.Input.MouseDown(0, p); host.Step();
        host.Input.MouseUp(0); host.Step();
    }

    private static UIComponent View(int id) => FPanelMgr.ins.GetViewById(id)!.view!;

    private static float Brightness((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3f;

    [Fact]
    public void The_login_button_opens_the_main_panel_whose_notice_button_opens_the_modal_dialog_over_the_backdrop()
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

            // The logic opens its login panel, a script panel behind the bridge, full screen.
            Assert.True(Until(host, () => Ready(Login)), "the login panel did not show");
            var login = FPanelMgr.ins.GetViewById(Login)!;
            Assert.IsType<FUIPanelBar>(login);
            Assert.Equal("Logic.LoginPanel", login.GetRunTimeObject()!.GetType().FullName);
            Assert.Equal(UIRoot.Instance.Size, login.window!.Size);
            var card = (UIComponent)login.view!.GetChild("card")!;
            Assert.NotNull(((UIImage)login.view.GetChild("bg")!).Texture);
            var status = (UITextField)card.GetChild("status")!;
            Assert.True(Until(host, () => status.Text.Contains("已连接")), "not connected: " + status.Text);
            Assert.False(game.ServerLogged("login accepted"));
            var loginShot = Shot(host, "login");
            // The painted background, not the 3D world, fills the screen; the gold button is drawn.
            var button = card.GetChild("login")!;
            var bc = button.LocalToGlobal(new Vector2(20, button.Height / 2));
            var gold = loginShot[(int)bc.X, (int)bc.Y];
            Assert.True(gold.R > 150 && gold.G > 100 && gold.B < gold.R - 50, $"login button pixel {gold}");

            // Its button logs in; the server's acceptance opens the main panel and closes the login panel.
            Click(host, button);
            Assert.True(Until(host, () => Ready(Main) && !FPanelMgr.ins.HasUI(Login)), "the main panel did not replace the login panel");
            Assert.True(game.ServerLogged("login accepted"));
            Assert.True(FPanelMgr.ins.HasUI(Prompt), "no floating login message");
            Assert.Contains("登录成功", ((UITextField)View(Prompt).GetChild("text")!).Text);
            Assert.Equal(Logic.LocalGame.User, ((UITextField)View(Main).GetChild("name")!).Text);
            var mainShot = Shot(host, "main");

            // The notice button opens the modal dialog, centred, with the backdrop right below it.
            Click(host, View(Main).GetChild("notice")!);
            Assert.True(Until(host, () => Ready(Dialog)), "the dialog did not show");
            var dialog = FPanelMgr.ins.GetWinById(Dialog)!;
            var root = UIRoot.Instance;
            Assert.Equal((root.Width - dialog.Width) * 0.5f, dialog.X, 1);
            Assert.Equal((root.Height - dialog.Height) * 0.5f, dialog.Y, 1);
            var backdrop = FPanelMgr.ins.model!;
            Assert.Same(root, backdrop.Parent);
            Assert.Equal(root.GetChildIndex(dialog) - 1, root.GetChildIndex(backdrop));
            Assert.True(root.GetChildIndex(FPanelMgr.ins.GetWinById(Main)!) < root.GetChildIndex(backdrop));
            Assert.Equal("系统公告", ((UITextField)View(Dialog).GetChild("title")!).Text);
            Until(host, () => !FPanelMgr.ins.HasUI(Prompt), 5);
            var dialogShot = Shot(host, "dialog");
            // The backdrop darkens the world beside the dialog; the dialog itself is light parchment.
            var beside = (x: 200, y: 400);
            Assert.True(Brightness(dialogShot[beside.x, beside.y]) < Brightness(mainShot[beside.x, beside.y]) * 0.8f,
                $"backdrop {dialogShot[beside.x, beside.y]} vs {mainShot[beside.x, beside.y]}");
            var paper = dialogShot[(int)dialog.X + 30, (int)dialog.Y + 150];
            Assert.True(paper.R > 190 && paper.G > 170 && paper.B > 130, $"dialog pixel {paper}");

            // "取消" closes the dialog and the backdrop goes with it.
            Click(host, View(Dialog).GetChild("cancel")!);
            Assert.True(Until(host, () => !FPanelMgr.ins.HasUI(Dialog)), "the dialog did not close");
            Assert.Null(backdrop.Parent);
            Assert.True(Ready(Main));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            LaunchArgs.Clear();
        }
        Assert.Empty(errors);
    }
}
