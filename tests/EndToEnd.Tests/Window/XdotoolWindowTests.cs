using System.Diagnostics;
using System.Numerics;
using Client;
using Engine;
using Framework;
using Widgets;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The window played through the window system's own input, as a person's mouse and keyboard
/// reach it: xdotool clicks (press and release sent together, the quickest click there is),
/// types and presses keys on the real window under xvfb-run. The frames keep running while
/// xdotool works, as they do for a player.
/// </summary>
public sealed class XdotoolWindowTests
{
    private const int W = 1280, H = 720;
    private const int Login = 1, Main = 2, Prompt = 4, Bag = 7;

    private static bool Ready(int id) => FPanelMgr.ins.uis.Any(i => i.id == id && i.createState == 2 && i.w.IsShowing);

    private static UIComponent View(int id) => FPanelMgr.ins.GetViewById(id)!.view!;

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

    /// <summary>Runs xdotool with <paramref name="args"/> while frames go on; its output.</summary>
    private static string Xdotool(WindowHost host, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("xdotool is not installed (test.sh installs it): " + e.Message, e); }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!p.HasExited)
            {
                if (DateTime.UtcNow > deadline) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish"); }
                host.Step();
            }
            Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + p.StandardError.ReadToEnd());
            return output.Result;
        }
    }

    /// <summary>A point of a UI object in the window's own pixels (from its top-left).</summary>
    private static (string X, string Y) WindowPixel(UIObject o)
    {
        var g = o.LocalToGlobal(o.Size / 2);
        return (((int)g.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)g.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_player_logs_in_with_the_keyboard_and_quick_clicks_a_button_through_the_window_system()
    {
        Log.EchoToConsole = false;
        using var game = new Logic.LocalGame();
        try
        {
            var title = "first-minute-" + Guid.NewGuid().ToString("N")[..8];
            var options = game.Options("--fixed-step", "--size", $"{W}x{H}");
            Program.PassToLogic(options);
            // Only what is typed into the panel logs in: no password from the launch.
            LaunchArgs.Set("password", "");
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, StreamingFolder = game.Streaming, PersistentFolder = game.Persistent, FixedTimeInWindow = true, Title = title });
            StartScene.Register(host.App.Scenes, options);
            host.App.Scenes.LoadScene(StartScene.Name);
            Assert.True(Until(host, () => Ready(Login)), "the login panel did not show");
            var card = (UIComponent)View(Login).GetChild("card")!;
            var status = (UITextField)card.GetChild("status")!;
            var password = (UITextInput)card.GetChild("password")!;
            Assert.True(Until(host, () => status.Text.Contains("已连接")), "not connected: " + status.Text);
            var window = Xdotool(host, "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

            // A click in the field (press and release in one go), the password typed, Enter.
            var (px, py) = WindowPixel(password);
            // Raised first: other test windows may share the display and cover this one.
            Xdotool(host, "windowraise", window, "mousemove", "--window", window, px, py, "click", "1");
            int presses = 0;
            Assert.True(Until(host, () => { presses += Input.PointerEvents.Count; return password.Focused; }, 5),
                $"the click did not focus the password field: pointer at {Input.MousePosition}, {presses} presses and releases seen, window {Screen.Width}x{Screen.Height}, field at {px},{py}");
            Xdotool(host, "windowraise", window, "type", "--delay", "20", game.Password);
            Assert.True(Until(host, () => password.Text == game.Password, 5), $"typed {password.Text.Length} of {game.Password.Length} characters");
            Xdotool(host, "windowraise", window, "key", "Return");
            Assert.True(Until(host, () => Ready(Main) && !FPanelMgr.ins.HasUI(Login)), "no main panel after Enter: " + status.Text);
            Assert.True(game.ServerLogged("login accepted"));

            // A quick click on a HUD button over the world is that button's click: the bag opens.
            var (bx, by) = WindowPixel(View(Main).GetChild("bag")!);
            Xdotool(host, "windowraise", window, "mousemove", "--window", window, bx, by, "click", "1");
            Assert.True(Until(host, () => Ready(Bag), 5), "the quick click on the bag button was lost");
        }
        finally
        {
            LaunchArgs.Clear();
        }
    }
}
