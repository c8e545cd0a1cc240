/*
 * Each test builds its own FrameworkHost, puts the component under test on a node and advances
 * frames with Host.Step, which is when injected pointer input and queued log lines take effect.
 * NewWindow and Click hold the setup that the window tests share. Positions are written in GUI
 * coordinates and flipped by Gui2Screen for the input side. LogerShow.ChangeLogerFunc and the
 * ServerTool times are static, so the tests that set them reset them in a finally block.
 */
using System.Numerics;
using Engine;
using Framework;

namespace Framework.Tests.Tools;

/// <summary>The log window and the FPS label, driven through the GUI pass with injected pointer input.</summary>
public class OverlayTests
{
    /// <summary>
    /// The screen size the expected positions rest on; the collapsed window's left edge, for
    /// example, is 1280 / 2 - 150 - 40 = 450.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>
    /// GUI y runs down from the top and input y runs up from the bottom, so GUI y 20 becomes screen
    /// y 700.
    /// </summary>
    private static Vector2 Gui2Screen(float x, float y) => new(x, H - y);

    private static void Click(FrameworkHost t, float x, float y)
    {
        // Press and release get a frame apiece so the GUI pass sees them as two events; the click
        // has taken effect when this returns.
        t.Host.Input.MouseDown(0, Gui2Screen(x, y)); t.Host.Step();
        t.Host.Input.MouseUp(0); t.Host.Step();
    }

    private static LogerShow NewWindow(FrameworkHost t)
    {
        var w = new Node("Log").AddComponent<LogerShow>();
        // One frame passes before a caller reads the window's position or clicks on it.
        t.Host.Step();
        return w;
    }

    [Fact]
    public void The_text_keeps_its_newest_ten_thousand_characters_once_past_twenty_thousand()
    {
        using var t = new FrameworkHost();
        var w = NewWindow(t);
        var line = new string('x', 99);
        for (int i = 0; i < 200; i++) w.AddLoger(line);       // 200 x 100 = 20000: not cut yet
        Assert.Equal(20000, w.errStr.Length);
        // Seven more characters, newline included, make 20007 and trigger the cut. New lines go in
        // front, so the cut drops the oldest text at the end.
        w.AddLoger("newest");
        Assert.Equal(LogerShow.KeepLength, w.errStr.Length);
        Assert.StartsWith("newest\n" + line, w.errStr);
    }

    [Fact]
    public void Loger_lines_and_engine_errors_reach_the_window_warnings_do_not_and_closing_for_good_detaches_it()
    {
        using var t = new FrameworkHost();
        // A line logged while no window exists reaches the engine log but is not kept for a later
        // window, which starts empty.
        Loger.Info("before any window");
        Assert.Contains(t.Logs, l => l.Text == "before any window");
        var w = NewWindow(t);
        Assert.Same(w, LogerShow.ins);
        Assert.Equal("", w.errStr);

        Loger.Info("信息 one");
        Assert.Matches(@"^\[Info\]\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} 信息 one$", w.errStr.Split('\n')[0]);
        Log.Warning("engine warning");
        Loger.Warn("careful");
        // Checked before the error below: an error's stack (and lines that other tests' worker
        // threads leave queued) can push older lines past the window's cut.
        Assert.Contains("[Warn]", w.errStr);
        // One call yields two entries: the engine's own message, then the stamped [Err] line,
        // which lands in front of it.
        Loger.Error("broken");
        var lines = w.errStr.Split('\n');
        Assert.StartsWith("[Err]", lines[0]);
        Assert.EndsWith(" broken", lines[0]);
        Assert.Equal("broken", lines[1]);                   // the engine's error message with its stack below
        Assert.DoesNotContain("engine warning", w.errStr);

        // Expand, then press "永久关闭" (the seventh button of the expanded row).
        Click(t, w.position.X + 20 + 50, w.position.Y + 30 + 20);
        Assert.True(w.isShowMax);
        // The expanded window sits at (50, 50) with its buttons 20 further in and 100 wide, so the
        // centre of index 6 is at x = 50 + 20 + 600 + 50 = 720.
        Click(t, 50 + 20 + 6 * 100 + 50, 50 + 20 + 20);
        Assert.Null(LogerShow.ins);
        Assert.False(w.Enabled);
        // The text is captured after closing, so an unchanged value proves that the window no
        // longer listens.
        var text = w.errStr;
        Loger.Error("after close");
        Assert.Equal(text, w.errStr);
    }

    [Fact]
    public void The_buttons_clear_list_the_managers_and_run_the_logic_switch()
    {
        using var t = new FrameworkHost();
        var w = NewWindow(t);
        int switched = 0;
        LogerShow.ChangeLogerFunc = () => switched++;
        try
        {
            Click(t, w.position.X + 70, w.position.Y + 50);
            Assert.True(w.isShowMax);
            // Centre x of button i in the expanded row, counted from 0: Bx(2) = 320.
            float Bx(int i) => 50 + 20 + i * 100 + 50;
            const float By = 50 + 20 + 20;
            Click(t, Bx(2), By);
            Assert.Equal(1, switched);
            Click(t, Bx(4), By);                // "ABItem": the bundle manager is created on demand
            Assert.NotNull(ABMgr.ins);
            Click(t, Bx(5), By);
            Click(t, Bx(3), By);
            // The text must hold something here, or the clearing check that follows would prove
            // nothing.
            Assert.NotEqual("", w.errStr);
            Click(t, Bx(1), By);
            Assert.Equal("", w.errStr);
            // "显示/隐藏" in the expanded window collapses it again.
            Click(t, Bx(0), By);
            Assert.False(w.isShowMax);
        }
        finally { LogerShow.ChangeLogerFunc = null; }
    }

    [Fact]
    public void A_dragged_window_keeps_its_place_through_expanding_and_collapsing()
    {
        using var t = new FrameworkHost();
        var w = NewWindow(t);
        var start = w.position;
        Assert.Equal(new Rect(W / 2 - 150 - 40, 0, 140, 90), start);
        // Drag by the window's free part (right of the button row).
        var from = new Vector2(start.X + 130, start.Y + 80);
        // The drag takes three frames: press, move, release. The window shifts by the pointer's
        // travel of (200, 150), not to the pointer itself.
        t.Host.Input.MouseDown(0, Gui2Screen(from.X, from.Y)); t.Host.Step();
        t.Host.Input.MoveMouse(Gui2Screen(from.X + 200, from.Y + 150)); t.Host.Step();
        t.Host.Input.MouseUp(0); t.Host.Step();
        Assert.Equal(new Rect(start.X + 200, start.Y + 150, 140, 90), w.position);
        var moved = w.position;
        Click(t, moved.X + 70, moved.Y + 50);
        Assert.True(w.isShowMax);
        // The expanded window stands at its fixed place, so the toggle is found from (50, 50) and
        // not from the moved position, which has to survive until the collapse.
        Click(t, 50 + 70, 50 + 40);
        Assert.False(w.isShowMax);
        Assert.Equal(moved, w.position);
    }

    [Fact]
    public void Presses_on_the_log_window_stay_there_and_do_not_reach_the_panels_or_canvases_below()
    {
        using var t = new FrameworkHost();
        Widgets.Stage.Create();
        var under = new Widgets.UIGraph { Name = "Under" };
        // Panel and canvas button both fill the screen, so a click that slips through the log
        // window would show in a counter.
        under.SetSize(W, H);
        Widgets.UIRoot.Instance.AddChild(under);
        int panelClicks = 0;
        under.OnClick.Add(() => panelClicks++);
        var canvas = Engine.UI.CanvasControls.CreateCanvas("C", new Vector2(W, H));
        var button = Engine.UI.CanvasControls.CreateButton(canvas.Node, "B", "b", W, H);
        int canvasClicks = 0;
        button.OnClick.AddListener(() => canvasClicks++);
        var w = NewWindow(t);
        Click(t, w.position.X + 70, w.position.Y + 50);
        Assert.True(w.isShowMax);
        Click(t, W / 2, H / 2);                 // on the text area
        Assert.Equal((0, 0), (panelClicks, canvasClicks));
        Assert.True(Engine.UI.Canvas.IsScreenPointOverUI(Gui2Screen(W / 2, H / 2)));
        Click(t, 20, 20);                       // outside the window
        // The same layers do count a click beside the window, which shows that the zeros above
        // came from the window and not from dead layers.
        Assert.Equal((1, 1), (panelClicks, canvasClicks));
    }

    [Fact]
    public void On_a_phone_the_buttons_and_the_collapsed_window_are_twice_as_large()
    {
        using var t = new FrameworkHost(o => o.Platform = RuntimePlatform.Android);
        var w = NewWindow(t);
        Assert.Equal(2, w.size);
        // Doubled buttons are 200 x 80, and the margins keep their size: 20 + 200 + 20 = 240 wide
        // and 30 + 80 + 20 = 130 high.
        Assert.Equal(new Rect(W / 2 - 300 - 40, 0, 240, 130), w.position);
        // The first button is 200 x 80 at (20, 30): its far corner still toggles.
        Click(t, w.position.X + 20 + 195, w.position.Y + 30 + 75);
        Assert.True(w.isShowMax);
    }

    [Fact]
    public void Lines_from_worker_threads_wait_for_the_main_thread()
    {
        using var t = new FrameworkHost();
        var w = NewWindow(t);
        // Waiting without stepping lets the worker finish while its lines are still queued; the
        // next step moves them into the text.
        Task.Run(() => { Loger.Info("from a worker"); Log.Error("worker error"); }).Wait(5000);
        Assert.DoesNotContain("from a worker", w.errStr);
        t.Host.Step();
        Assert.Contains("from a worker", w.errStr);
        Assert.Contains("worker error", w.errStr);
    }

    [Fact]
    public void The_fps_label_counts_frames_over_real_time()
    {
        using var t = new FrameworkHost();
        var fps = new Node("Fps").AddComponent<FpsTool>();
        Assert.Equal(new Color(0, 1, 0), fps.style!.TextColor);
        Assert.Equal(30, fps.style.FontSize);
        t.Host.Steps(31);
        Assert.Equal(60, fps.m_FPS, 1);
        // Ten frames of 0.05 s fill half a second at 1 / 0.05 = 20 frames per second.
        for (int i = 0; i < 10; i++) t.Host.Step(0.05f);
        Assert.Equal(20, fps.m_FPS, 1);
        t.Host.Time.TimeScale = 0;          // paused game time does not stop the count
        for (int i = 0; i < 10; i++) t.Host.Step(0.025f);
        Assert.Equal(40, fps.m_FPS, 1);
        // Summed float frame times can end just under 40, so the pattern also accepts 39.9 and
        // further digits.
        Assert.Matches(@"^FPS: (40|39\.9\d{0,5})$", fps.Label);   // general format, at most 7 digits
    }

    [Fact]
    public void The_server_time_label_lives_on_the_ServerTool_node()
    {
        using var t = new FrameworkHost();
        var tool = ServerTool.ShowTimeLoger();
        // A repeated call returns the existing tool instead of adding a second one.
        Assert.Same(tool, ServerTool.ShowTimeLoger());
        Assert.NotNull(Node.FindGlobal("Manager/ServerTool"));
        try
        {
            ServerTool.SetTimeStamp(new DateTimeOffset(2024, 3, 5, 6, 3, 7, TimeSpan.Zero).ToUnixTimeMilliseconds());
            // Compared before the next step, while the time just set is still the one both sides
            // read.
            Assert.Equal("时间:" + ServerTool.GetDateTime(), ServerTool.TimeLabel);
            t.Host.Step();
            Assert.True(tool.showTime);
        }
        finally { ServerTool.local = ServerTool.server = 0; }
    }
}
