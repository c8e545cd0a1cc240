using System.Numerics;
using Client;
using EndToEnd.Tests.Logic;
using Engine;
using Engine.Timeline;
using Framework;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The opening cinematic in a window (under xvfb-run): after the login it flies the camera in
/// with the title, shows the hero's cast, fades back towards the game, and the skip button ends
/// it. The screenshots stay in the temp folder as cinema-window-*.png to be looked at.
/// </summary>
public sealed class CinemaWindowTests
{
    private const int W = 1280, H = 720;

    // The login and the first load wait on a real socket and files: generous on a busy machine.
    private static bool Until(Host host, Func<bool> cond, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
        }
        return true;
    }

    private static PngImage Shot(WindowHost host, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "cinema-window-" + name + ".png");
        File.Delete(path);
        host.ScreenshotNextFrame(path);
        host.Step();
        Assert.True(File.Exists(path), "no screenshot " + path);
        var png = PngImage.Load(path);
        Assert.Equal((W, H), (png.Width, png.Height));
        return png;
    }

    private static bool PlayTo(Host host, double time) => host.StepUntil(() => CinemaProbe.Director is { } d && d.Time >= time, 1200);

    /// <summary>Pixels in a box that pass a test.</summary>
    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(png[x, y])) n++;
        return n;
    }

    private static float Brightness((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3f;

    [Fact]
    public void The_cinematic_shows_its_title_the_cast_and_the_fade_back_and_the_skip_button_ends_it()
    {
        Log.EchoToConsole = false;
        var errors = new List<string>();
        void OnLog(string text, string _, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        using var game = new LocalGame(introSeen: false);
        using var probe = new CinemaProbe();
        try
        {
            var options = game.Options("--fixed-step", "--auto-login", "--size", $"{W}x{H}");
            Program.PassToLogic(options);
            // 30 frames a second of game time keep the software-rendered window run short; the clips do not depend on it.
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, StreamingFolder = game.Streaming, PersistentFolder = game.Persistent, FixedTimeInWindow = true, FixedStep = 1f / 30 });
            StartScene.Register(host.App.Scenes, options);
            host.App.Scenes.LoadScene(StartScene.Name);
            Assert.True(Until(host, () => CinemaProbe.Playing), "the cinematic did not start after the login");

            // 1. The title in gold across the middle, the letterbox bars black, the sky and the town below.
            Assert.True(PlayTo(host, 3.4));
            var title = Shot(host, "1-title");
            int gold = Count(title, 340, 150, 940, 270, p => p.R > 200 && p.G > 150 && p.B < 170 && p.R > p.B + 60);
            Assert.True(gold > 1500, $"only {gold} gold title pixels");
            Assert.True(Brightness(title[640, 20]) < 10 && Brightness(title[640, 700]) < 10, "no letterbox bars");
            Assert.True(Brightness(title[640, 200]) > 60, $"the world is not showing: {title[640, 200]}");

            // 2. The cast: the slowed game, the hero's glow and the burst of motes near the screen's middle.
            Assert.True(PlayTo(host, 8.75));
            Assert.True(host.Time.TimeScale < 1);
            var cast = Shot(host, "2-cast");
            int motes = Count(cast, 0, 64, W, H - 64, p => p.B > 200 && p.G > 200 && p.R > 120 && p.R < 230);
            Assert.True(motes > 200, $"only {motes} burst pixels");
            Assert.True(CinemaProbe.Find("CinemaBurst") != null);

            // 3. Fading back: the game's view under a darkening veil, the title long gone.
            Assert.True(PlayTo(host, 12.0));
            var fade = Shot(host, "3-fade");
            float veiled = Brightness(fade[640, 200]);
            Assert.True(veiled < Brightness(title[640, 200]) * 0.8f, $"no fade: {fade[640, 200]} vs {title[640, 200]}");
            Assert.True(Count(fade, 340, 150, 940, 270, p => p.R > 200 && p.G > 150 && p.B < 120) < 50, "the title is still up");

            // The skip button, pressed and released as a player would, ends the cinematic at once.
            var at = CinemaProbe.SkipButton(H);
            Assert.NotNull(at);
            host.Input.MoveMouse(at!.Value); host.Step();
            host.Input.MouseDown(0, at.Value); host.Step();
            host.Input.MouseUp(0); host.Step();
            Assert.Equal("RepCinemaStop IntroTimeline", probe.Heard[^1].Text);
            host.Steps(2);
            Assert.Null(CinemaProbe.Director);
            Assert.True(Widgets.UIRoot.Instance.Visible);
            var after = Shot(host, "4-game");
            Assert.True(Brightness(after[640, 20]) > 30, "the letterbox stayed after the skip");
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            LaunchArgs.Clear();
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>What the sample timeline sets, frame by frame, read off the cinema scene's nodes.</summary>
    private static List<string> Sample(Host host, string streaming)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(streaming, "Android", "scene", "cinema", "intro.data"))!;
        try
        {
            host.App.Scenes.LoadScene("intro", LoadSceneMode.Additive);
            EventMgr.ins.DispatchStr(SceneCinemaEvent.ReqCinemaPlay, CinemaProbe.Timeline);
            var cam = CinemaProbe.Find("IntroCinema")!.Find("CinemaCamera")!;
            var fade = CinemaProbe.Find("IntroCinema")!.Find("Canvas/Fade")!.GetComponent<Engine.UI.Image>()!;
            var title = CinemaProbe.Find("IntroCinema")!.Find("Canvas/Title")!.GetComponent<Engine.UI.Text>()!;
            var hero = CinemaProbe.Find("IntroCinema")!.Find("Hero")!;
            var samples = new List<string>();
            for (int frame = 0; frame < 900; frame++)
            {
                host.Step();
                if (frame % 30 == 0)
                    samples.Add($"{frame}: {cam.ActiveSelf} {cam.Position:F4} {MathUtil.ToEuler(cam.Rotation):F3} {fade.Color.A:F4} {title.Content} {title.Color.A:F4} {hero.Position:F4} {host.Time.TimeScale:F3}");
            }
            return samples;
        }
        finally
        {
            EventMgr.ins.RemoveListenerAll();
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_sample_timeline_evaluates_the_same_on_the_headless_host_and_in_the_window()
    {
        Log.EchoToConsole = false;
        var root = Path.Combine(Path.GetTempPath(), "cinema-same-" + Guid.NewGuid().ToString("N"));
        try
        {
            var streaming = Path.Combine(root, "streaming");
            Content.ContentBuilder.BuildSamples(streaming);
            var options = new HostOptions { ScreenWidth = 320, ScreenHeight = 180, StreamingFolder = streaming, PersistentFolder = Path.Combine(root, "p"), FixedTimeInWindow = true };
            List<string> headless, window;
            using (var host = HeadlessHost.Start(options)) headless = Sample(host, streaming);
            using (var host = WindowHost.Start(options)) window = Sample(host, streaming);
            Assert.Equal(30, headless.Count);
            Assert.Contains(headless, s => s.Contains("云海仙途"));
            Assert.Equal(headless, window);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
