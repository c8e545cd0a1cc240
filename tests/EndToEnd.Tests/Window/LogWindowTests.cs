using System.Numerics;
using Client;
using Engine;
using Framework;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The client in a window (under xvfb-run) with --debug: the sample logic adds the log window
/// and the FPS label. The window is dragged, expanded, every button pressed and finally closed
/// for good. The screenshot of the expanded window stays in the temp folder as log-window.png.
/// </summary>
public sealed class LogWindowTests
{
    private const int W = 1280, H = 720;

    private static void Click(WindowHost host, float x, float y)
    {
        host.Input.MouseDown(0, new Vector2(x, H - y)); host.Step();
        host.Input.MouseUp(0); host.Step();
    }

    [Fact]
    public void The_debug_client_shows_a_log_window_that_drags_expands_lists_and_closes_for_good()
    {
        Log.EchoToConsole = false;
        using var game = new Logic.LocalGame();
        try
        {
            var options = game.Options("--fixed-step", "--size", $"{W}x{H}", "--debug");
            Program.PassToLogic(options);
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, StreamingFolder = game.Streaming, PersistentFolder = game.Persistent, FixedTimeInWindow = true });
            StartScene.Register(host.App.Scenes, options);
            host.App.Scenes.LoadScene(StartScene.Name);
            Assert.True(host.StepUntil(() => LogerShow.ins != null && FPanelMgr.ins.HasUI(1), 900), "no log window or login panel");
            var w = LogerShow.ins!;
            var fps = host.App.FindComponent<FpsTool>()!;
            host.Steps(30);
            Assert.InRange(fps.m_FPS, 30, 90);

            // Drag the collapsed window by its free strip below the button.
            var start = w.position;
            var grab = new Vector2(start.X + 70, start.Y + 82);
            host.Input.MouseDown(0, new Vector2(grab.X, H - grab.Y)); host.Step();
            for (int i = 1; i <= 5; i++) { host.Input.MoveMouse(new Vector2(grab.X + 20 * i, H - grab.Y - 40 * i)); host.Step(); }
            host.Input.MouseUp(0); host.Step();
            Assert.Equal(new Vector2(start.X + 100, start.Y + 200), w.position.Position);

            Click(host, w.position.X + 70, w.position.Y + 50);          // 显示/隐藏
            Assert.True(w.isShowMax);
            float Bx(int i) => 50 + 20 + i * 100 + 50;
            const float By = 50 + 20 + 20;
            Click(host, Bx(3), By);                                      // ABTask
            Click(host, Bx(4), By);                                      // ABItem
            Assert.Contains("ABName:", w.errStr);
            Click(host, Bx(5), By);                                      // Res资源
            Click(host, Bx(2), By);                                      // 日志开关: off
            Loger.Info("while paused");
            Click(host, Bx(2), By);                                      // on again
            Loger.Info("日志窗口 test line");
            Assert.DoesNotContain("while paused", w.errStr);
            Assert.Contains("日志窗口 test line", w.errStr);
            host.Input.MoveMouse(new Vector2(W / 2, H / 2)); host.Step();

            var path = Path.Combine(Path.GetTempPath(), "log-window.png");
            host.ScreenshotNextFrame(path);
            host.Step();
            var png = PngImage.Load(path);
            Assert.Equal((W, H), (png.Width, png.Height));
            // The FPS label is pure green at the top centre.
            bool green = false;
            for (int x = W / 2; x < W / 2 + 140 && !green; x++)
                for (int y = 2; y < 34 && !green; y++)
                {
                    var c = png[x, y];
                    green = c.G > 200 && c.R < 60 && c.B < 60;
                }
            Assert.True(green, "no green FPS label at the top centre");

            Click(host, Bx(1), By);                                      // 清空
            Assert.Equal("", w.errStr);
            Click(host, Bx(0), By);                                      // collapse: back where it was dragged
            Assert.Equal(new Vector2(start.X + 100, start.Y + 200), w.position.Position);
            Click(host, w.position.X + 70, w.position.Y + 50);
            Click(host, Bx(6), By);                                      // 永久关闭
            Assert.Null(LogerShow.ins);
            Loger.Info("after closing");
            Assert.DoesNotContain("after closing", w.errStr);
        }
        finally { LogerShow.ChangeLogerFunc = null; }
    }
}
