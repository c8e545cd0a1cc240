/*
 * Plays the sample logic's opening cinematic on a headless host against a local development
 * server, and checks what it leaves behind when it ends, is skipped or cannot load. Each test
 * creates a LocalGame with the intro unseen, starts a host through Start, and steps frames until
 * the state it waits for appears. CinemaProbe supplies the cinema events and scene nodes. The
 * launch arguments outlive a host, so each test clears them in its finally block.
 */
using Client;
using Engine;
using Engine.Timeline;
using Framework;

namespace EndToEnd.Tests.Logic;

/// <summary>The opening cinematic of the sample logic on the headless client, against the development server.</summary>
public sealed class IntroCinemaTests
{
    /// <summary>
    /// Steps the host until the condition holds or the wall-clock limit passes. Real time is used
    /// because the login goes through a real server, so the number of frames it takes is not fixed.
    /// The condition is tested before the deadline, so one that already holds returns true without
    /// a step.
    /// </summary>
    private static bool Until(Host host, Func<bool> cond, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
        }
        return true;
    }

    /// <summary>
    /// Builds the client by hand instead of through Program.Run, so the test keeps the host and
    /// decides when each frame runs. The options go to the logic before the scene loads, and the
    /// start scene must be registered before it can be loaded by name.
    /// </summary>
    private static HeadlessHost Start(LocalGame game)
    {
        var options = game.Options("--auto-login");
        Program.PassToLogic(options);
        var host = HeadlessHost.Start(new HostOptions { StreamingFolder = game.Streaming, PersistentFolder = game.Persistent });
        StartScene.Register(host.App.Scenes, options);
        host.App.Scenes.LoadScene(StartScene.Name);
        return host;
    }

    [Fact]
    public void At_the_first_entry_the_cinematic_plays_its_events_in_order_and_hands_back_to_the_game_once()
    {
        Log.EchoToConsole = false;
        var errors = new List<string>();
        // Collects error lines only; the list must still be empty after both runs.
        void OnLog(string text, string _, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        using var game = new LocalGame(introSeen: false);
        using var probe = new CinemaProbe();
        try
        {
            using (var host = Start(game))
            {
                // Login, map entry and loading all come before this point, so the wait is for the
                // playing state and not for a frame number.
                Assert.True(Until(host, () => CinemaProbe.Playing), "the cinematic did not start after the login");
                Assert.True(game.ServerLogged("login accepted"));
                Assert.False(Widgets.UIRoot.Instance.Visible); // the game's panels make way
                var hero = CinemaProbe.Find("Hero")!;
                Assert.Equal(-8, hero.Position.X, 2); // placed where the cinema file says
                // The movement keys do not walk the player while the cinematic plays.
                var player = host.App.FindComponent<Client.PlayerMover>()!.Node;
                // The position is taken before W is held for 30 frames. The tolerance of 0.01
                // allows for rounding but not for a step.
                var stand = player.Position;
                host.Input.KeyDown(KeyCode.W);
                host.Steps(30);
                host.Input.KeyUp(KeyCode.W);
                Assert.True(System.Numerics.Vector3.Distance(stand, player.Position) < 0.01f, $"the player walked to {player.Position}");
                // The burst exists only for part of the cinematic, so it is looked for after every
                // frame and remembered; a single look at the end would miss it.
                bool burstSeen = false;
                // The first event heard is RepCinemaPlay and the last is RepCinemaStop, so the
                // difference of their game times is the length of the cinematic.
                var played = probe.Heard[0].GameTime;
                // Game time, frame by frame: the timeline takes its 14 s plus what the slowed cast adds.
                Assert.True(host.StepUntil(() =>
                {
                    burstSeen |= CinemaProbe.Find("CinemaBurst") != null;
                    // The director disappearing marks the end. The limit of 1200 frames keeps a
                    // stuck timeline from hanging the test.
                    return CinemaProbe.Director == null;
                }, 1200), "the cinematic did not end");
                var stopped = probe.Heard[^1].GameTime;
                Assert.InRange(stopped - played, 14f, 15.5f);
                Assert.Equal(new[]
                {
                    "RepCinemaPlay IntroTimeline", "TimeLineEvent walk", "TimeLineEvent cast", "PlayCinemaSound beep",
                    "PlayParticleEffect CastPoint", "TimeLineEvent idle", "RepCinemaStop IntroTimeline",
                }, probe.Texts);
                Assert.True(burstSeen, "the cast burst never showed");
                // A few more frames let the cinema's nodes go before they are looked up.
                host.Steps(3);
                Assert.Null(CinemaProbe.Find("IntroCinema"));
                Assert.Null(CinemaProbe.Find("CinemaSkip"));
                Assert.True(Widgets.UIRoot.Instance.Visible);
                Assert.Equal(1f, host.Time.TimeScale);
                Assert.Equal(1, Prefs.GetInt(LocalGame.IntroSeenKey));
            }
            // The probe outlives the first host, so its events are dropped here to let the later
            // check for an empty list speak for the second run alone.
            probe.Heard.Clear();
            // The second entry on this installation goes straight to the game.
            using (var host = Start(game))
            {
                // The server and its log span both hosts, so the second login is the second
                // matching line. The 120 frames after it give a cinematic the chance to start
                // before its absence is checked.
                Assert.True(Until(host, () => CountLogins(game) >= 2), "no second login");
                host.Steps(120);
                Assert.Null(CinemaProbe.Director);
                Assert.Empty(probe.Heard);
            }
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            LaunchArgs.Clear();
        }
        Assert.Empty(errors);
    }

    /// <summary>
    /// The server adds lines under the same lock, so counting without it could meet a list that is
    /// changing.
    /// </summary>
    private static int CountLogins(LocalGame game) { lock (game.ServerLog) return game.ServerLog.Count(l => l.Contains("login accepted")); }

    [Fact]
    public void The_skip_button_ends_the_cinematic_at_once_and_gives_the_time_scale_back()
    {
        Log.EchoToConsole = false;
        using var game = new LocalGame(introSeen: false);
        using var probe = new CinemaProbe();
        try
        {
            using var host = Start(game);
            Assert.True(Until(host, () => CinemaProbe.Playing), "the cinematic did not start");
            // Into the slowed cast, then a press and a release on the button.
            Assert.True(host.StepUntil(() => CinemaProbe.Director!.Time >= 8.6, 1000));
            Assert.True(host.Time.TimeScale < 1);
            // The button's centre is read only now, while the cinematic is showing it. A missing
            // button fails here on the null value.
            var at = CinemaProbe.SkipButton(host.Options.ScreenHeight)!.Value;
            // Move, press and release each get a frame of their own, so the button sees them as
            // separate changes. The stop event must be the latest one heard straight after the
            // release frame.
            host.Input.MoveMouse(at); host.Step();
            host.Input.MouseDown(0, at); host.Step();
            host.Input.MouseUp(0); host.Step();
            Assert.Equal("RepCinemaStop IntroTimeline", probe.Heard[^1].Text);
            host.Steps(2);
            Assert.Null(CinemaProbe.Director);
            Assert.Null(CinemaProbe.Find("CinemaSkip"));
            Assert.Equal(1f, host.Time.TimeScale);
            Assert.True(Widgets.UIRoot.Instance.Visible);
            Assert.Equal(1, Prefs.GetInt(LocalGame.IntroSeenKey));
        }
        finally
        {
            LaunchArgs.Clear();
        }
    }

    [Fact]
    public void Without_its_bundle_the_cinematic_is_reported_and_the_game_goes_on_to_try_again_next_time()
    {
        Log.EchoToConsole = false;
        var errors = new List<string>();
        void OnLog(string text, string _, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        using var game = new LocalGame(introSeen: false);
        // Removed after LocalGame has built the content and before the host starts, so the rest of
        // the game is complete and only the cinema fails to load.
        File.Delete(Path.Combine(game.Streaming, "Android", "scene", "cinema", "intro.data"));
        try
        {
            using var host = Start(game);
            // An error is expected here, so the test waits for the one that names the intro cinema
            // instead of requiring an empty list.
            Assert.True(Until(host, () => errors.Any(e => e.Contains("intro cinema"))), "no report of the missing cinema");
            host.Steps(5);
            Assert.Null(CinemaProbe.Director);
            Assert.True(Widgets.UIRoot.Instance.Visible);
            // The seen mark stays unset, which is what lets the next start try the cinematic
            // again.
            Assert.Equal(0, Prefs.GetInt(LocalGame.IntroSeenKey));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            LaunchArgs.Clear();
        }
    }
}
