/*
 * Drives the windowed client with simulated mouse input and checks what comes out as sound, files
 * and saved settings. The voice test starts a game server and a voice service, runs player two as
 * a separate process and player one inside the test process, then compares recorded sound levels
 * before and after a message is sent. The settings test drags nothing but presses a slider, and
 * reads the preferences file once the host has closed. Player one's frames advance when the test
 * steps the host, so waiting goes through Until; environment variables, launch arguments and UI
 * packages are process-wide and are put back or cleared at the end.
 */
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Client;
using DevServer;
using DevServer.Voice;
using Engine;
using Framework;
using Widgets;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Audio;

/// <summary>
/// A voice message between two players on real audio: the sound server's default input is the
/// monitor of the null sink "mic", into which the test plays a sentence that espeak-ng spoke.
/// Player one holds the voice button of its window client while the sentence plays; the message
/// goes through the voice service and the game server's chat to player two, a second client
/// process in its own window, which downloads and plays it on the output a recording listens to.
/// Both players' music and effects are turned down, so only the voice is heard.
/// </summary>
public sealed class VoiceChatWindowTests(ITestOutputHelper output)
{
    private const int W = 960, H = 540;
    /// <summary>
    /// The voice service and both clients must be given the same id and key, so the id is kept in
    /// one place.
    /// </summary>
    private const int AppId = 1400;
    private const int Main = 2, Settings = 5;

    /// <summary>
    /// Steps the host until the condition holds or the time runs out. Sleeping instead would freeze
    /// the client whose progress is awaited. A condition that already holds returns true without a
    /// step, and a timeout returns false so the caller can say what was missing.
    /// </summary>
    private static bool Until(WindowHost host, Func<bool> cond, double seconds = 20)
    {
        // The limit is wall-clock time, even when the host runs with a fixed time step.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
        }
        return true;
    }

    /// <summary>
    /// Being listed is not enough: the panel must also have reached createState 2 and have its
    /// window showing before the tests look up its children.
    /// </summary>
    private static bool Ready(int id) => FPanelMgr.ins.uis.Any(i => i.id == id && i.createState == 2 && i.w.IsShowing);

    /// <summary>
    /// Gives an object's middle in mouse coordinates. UI positions count down from the top while
    /// the mouse input counts up from the bottom, so y is flipped: with H = 540, a centre at y 40
    /// becomes 500.
    /// </summary>
    private static Vector2 Centre(UIObject obj)
    {
        var c = obj.LocalToGlobal(new Vector2(obj.Width / 2, obj.Height / 2));
        return new Vector2(c.X, H - c.Y);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the folder holding Game.slnx. Player two is started
        // from the Release client below that root, so that build must exist beforehand.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Must run before the client starts, so that the volumes are already zero when it loads its
    /// preferences; music would otherwise break the quiet check and could pass for the voice.
    /// </summary>
    private static void QuietPrefs(string persistent)
    {
        Directory.CreateDirectory(persistent);
        // The intro cinematic of a first login would hide the panels: it counts as seen.
        File.WriteAllText(Path.Combine(persistent, Prefs.FileName), "{ \"SOUND_BGM_VOLUME\": 0, \"SOUND_EFF_VOLUME\": 0, \"CINEMA_INTRO_SEEN\": 1 }");
    }

    [Fact]
    public void A_held_voice_button_records_the_microphone_and_the_other_player_hears_the_message()
    {
        Assert.Null(PulseRecorder.WhyNoServer());
        // The client records from the default input, so the sentence reaches it just when that
        // input is the monitor of the sink paplay feeds.
        var (_, source) = PulseRecorder.Run("pactl", "get-default-source");
        Assert.True(source.Trim() == "mic.monitor", "the default input is '" + source.Trim() + "', not the monitor of the null sink 'mic' (./test.sh sets it up)");
        Log.EchoToConsole = false;

        using var dir = new TestSupport.TempDir("voice-chat");
        var speech = Path.Combine(dir.Path, "speech.wav");
        var (spoke, espeakOut) = PulseRecorder.Run("espeak-ng", $"-w {speech} -s 150 \"this is a voice message for the other player, one two three\"");
        Assert.True(spoke == 0, "espeak-ng: " + espeakOut);

        // Two accounts on one game server; the voice service with this run's id and key.
        var passwords = new[] { Secret(), Secret() };
        var serverLog = new List<string>();
        var gameOptions = new GameServerOptions { Log = l => { lock (serverLog) serverLog.Add(l); } };
        gameOptions.Users.Add("player", passwords[0]);
        gameOptions.Users.Add("friend", passwords[1]);
        using var gameServer = new GameServer(gameOptions).Start();
        var key = Secret();
        using var voice = new VoiceServer(new VoiceServerOptions { AppId = AppId, Key = key }).Start();

        var streamA = Path.Combine(dir.Path, "a-streaming");
        var streamB = Path.Combine(dir.Path, "b-streaming");
        Content.ContentBuilder.BuildSamples(streamA);
        Content.ContentBuilder.BuildSamples(streamB);
        // Replaces the account name in player two's own copy of the content, which is why the two
        // clients get separate streaming folders.
        File.WriteAllText(Path.Combine(streamB, "other", "logic.json"), "{ \"user\": \"friend\" }");
        var persistA = Path.Combine(dir.Path, "a-persist");
        var persistB = Path.Combine(dir.Path, "b-persist");
        QuietPrefs(persistA);
        QuietPrefs(persistB);
        var logB = Path.Combine(dir.Path, "b.log");

        // Player two: a client process of its own, in a window on the same display and sound server.
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(RepoRoot(), "src/Client/bin/Release/net10.0/Client.dll"), "--streaming", streamB, "--persistent", persistB,
                "--game-server", "127.0.0.1:" + gameServer.Port, "--auto-login", "--frames", "100000", "--size", "320x240", "--log", logB },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // These go into the child's environment and leave this process alone, which needs player
        // one's password under the same variable name. They have to be set before the process
        // starts.
        psi.Environment[ClientOptions.PasswordVariable] = passwords[1];
        psi.Environment[GEMSettings.ServerVariable] = voice.BaseUrl;
        psi.Environment[GEMSettings.AppIdVariable] = AppId.ToString();
        psi.Environment[GEMSettings.KeyVariable] = key;
        using var friend = Process.Start(psi)!;
        // The empty handlers and the reads below drain both redirected pipes; a full pipe would
        // block the client. Its messages are read from the log file instead.
        friend.OutputDataReceived += (_, _) => { };
        friend.ErrorDataReceived += (_, _) => { };
        friend.BeginOutputReadLine();
        friend.BeginErrorReadLine();
        // Sharing read and write access lets the file be opened while the client still writes it.
        // Before the file exists the open throws an IOException, which yields an empty string, so
        // the callers' polling simply goes on.
        string FriendLog() { try { using var f = new FileStream(logB, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }

        // A variable that was not set is saved as null, and setting null later removes it again.
        var saved = new[] { ClientOptions.PasswordVariable, GEMSettings.ServerVariable, GEMSettings.AppIdVariable, GEMSettings.KeyVariable }
            .ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(ClientOptions.PasswordVariable, passwords[0]);
            Environment.SetEnvironmentVariable(GEMSettings.ServerVariable, voice.BaseUrl);
            Environment.SetEnvironmentVariable(GEMSettings.AppIdVariable, AppId.ToString());
            Environment.SetEnvironmentVariable(GEMSettings.KeyVariable, key);
            var options = ClientOptions.Parse(new[] { "--streaming", streamA, "--persistent", persistA, "--game-server", "127.0.0.1:" + gameServer.Port, "--auto-login", "--size", $"{W}x{H}" });
            Client.Program.PassToLogic(options);
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, StreamingFolder = streamA, PersistentFolder = persistA });
            StartScene.Register(host.App.Scenes, options);
            host.App.Scenes.LoadScene(StartScene.Name);
            Assert.True(Until(host, () => Ready(Main), 40), "player one's main panel did not show");
            // Player two has to be logged in before the message is sent, or it could miss the chat
            // line.
            Assert.True(Until(host, () => FriendLog().Contains("CHAT KRV 初始化成功"), 60), "player two did not log in:\n" + FriendLog());
            var gem = host.App.FindComponent<GEMRuntime>()!;
            // A non-empty basePath is the sign that voice messages are ready; the recorded file is
            // also looked up there later.
            Assert.True(Until(host, () => gem.basePath.Length > 0), "player one's voice messages did not start");
            Assert.False(host.App.Audio.Output.IsSilent);

            using var rec = PulseRecorder.Start();
            Assert.True(Until(host, () => rec.Recorded > 0.5, 10), "parec delivered nothing");
            double quietFrom = rec.Recorded;
            // Collects about a second of output as the silence to compare with. Its result is not
            // checked, because the level measured afterwards decides.
            Until(host, () => rec.Recorded > quietFrom + 1, 5);
            double quietTo = rec.Recorded;

            // Hold the button while the sentence plays into the microphone, then let go.
            var button = FPanelMgr.ins.GetViewById(Main)!.view!.GetChild("voice")!;
            // One step after the move and one after the press let the client see them as separate
            // input in successive frames.
            host.Input.MoveMouse(Centre(button)); host.Step();
            host.Input.MouseDown(0, Centre(button)); host.Step();
            // The sentence may start only once recording runs, or its first words would be lost.
            Assert.True(Until(host, () => gem.recordPath != null, 5), "pressing the voice button did not start a recording");
            using (var feed = Process.Start(new ProcessStartInfo("paplay", $"-d mic {speech}") { RedirectStandardError = true })!)
            {
                // The button stays down while Until keeps stepping the client; paplay exiting
                // marks the end of the sentence.
                Assert.True(Until(host, () => feed.HasExited, 20), "paplay did not finish");
                Assert.Equal(0, feed.ExitCode);
            }
            host.Step();
            host.Input.MouseUp(0); host.Step();
            Assert.True(Until(host, () => GEMMgr.ins.currFileId.Length > 0, 20), "the message was not uploaded");
            // Taken once the upload has given a file id, so the later peak measurement starts from
            // here and leaves out the time of the recording itself.
            double sent = rec.Recorded;

            // Player two gets the chat line, downloads the message and plays it.
            Assert.True(Until(host, () => FriendLog().Contains("Logic: voice message from player"), 20), "player two got no voice message:\n" + FriendLog());
            // Allows up to five more seconds of output for the download and playback. A timeout is
            // not an error here, since the loudness check below would fail if nothing was heard.
            Until(host, () => rec.Recorded > sent + 5, 10);
            rec.Stop();
            rec.SaveWav(Path.Combine(Path.GetTempPath(), "voice-window.wav"));

            // Single also asserts that the one press left exactly one recorded message.
            var file = Directory.GetFiles(gem.basePath, "r_*.silk").Single();
            int ms = GEMVoiceFile.DurationMs(File.ReadAllBytes(file));
            var spoken = Engine.WavDecoder.Decode(File.ReadAllBytes(speech));
            double quiet = rec.Rms(quietFrom, quietTo), heard = rec.PeakRms(sent, rec.Recorded);
            output.WriteLine($"sentence {spoken.Length:F2} s, recorded message {ms} ms; output before {quiet:F5}, loudest 0.25 s after sending {heard:F4}");
            // Recording starts before the sentence and ends after it, so more slack is given above
            // than below: a 4.00 s sentence accepts 3700 to 6500 ms.
            Assert.InRange(ms, (int)(spoken.Length * 1000) - 300, (int)(spoken.Length * 1000) + 2500);
            Assert.True(quiet < 0.002, $"the output was not quiet before the message: {quiet}");
            // The loudest quarter second is used because an average over the whole stretch would
            // be thinned by the silence around the voice.
            Assert.True(heard > 0.02, $"player two's playback was not heard: RMS {heard}");
            // The service key must not show up in the client's log.
            Assert.DoesNotContain(key, FriendLog());
        }
        finally
        {
            // By now the host is disposed, as it was declared inside the try, so nothing of player
            // one still uses these values.
            foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
            LaunchArgs.Clear();
            Widgets.UIPackage.RemoveAllPackages();
            // Player two was given 100000 frames and would outlive the test. It is stopped here,
            // before the servers and the temporary folder holding its log are disposed.
            if (!friend.HasExited) { friend.Kill(true); friend.WaitForExit(5000); }
        }
    }

    [Fact]
    public void The_settings_panel_sets_the_music_volume_which_the_next_run_keeps()
    {
        Log.EchoToConsole = false;
        using var game = new Logic.LocalGame();
        try
        {
            var options = game.Options("--fixed-step", "--size", $"{W}x{H}", "--auto-login");
            Client.Program.PassToLogic(options);
            // The inner block closes the client before the preferences are read, so the check
            // covers what a next run would find.
            using (var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, StreamingFolder = game.Streaming, PersistentFolder = game.Persistent, FixedTimeInWindow = true }))
            {
                StartScene.Register(host.App.Scenes, options);
                host.App.Scenes.LoadScene(StartScene.Name);
                Assert.True(Until(host, () => Ready(Main), 40), "the main panel did not show");
                var settings = FPanelMgr.ins.GetViewById(Main)!.view!.GetChild("settings")!;
                host.Input.MoveMouse(Centre(settings)); host.Step();
                host.Input.MouseDown(0, Centre(settings)); host.Step();
                host.Input.MouseUp(0); host.Step();
                Assert.True(Until(host, () => Ready(Settings)), "the settings panel did not open");
                var view = FPanelMgr.ins.GetViewById(Settings)!.view!;
                var slider = (UISlider)view.GetChild("bgm")!;
                // Starting at 100 proves that the later value comes from the press.
                Assert.Equal(100, slider.Value);
                // Press at a quarter of the track: the slider jumps there.
                var p = slider.LocalToGlobal(new Vector2(slider.Width * 0.25f, slider.Height / 2));
                var at = new Vector2(p.X, H - p.Y);
                host.Input.MoveMouse(at); host.Step();
                host.Input.MouseDown(0, at); host.Step();
                host.Input.MouseUp(0); host.Step();
                // A quarter of the track should give about 25; the range leaves room for the
                // slider's grip and rounding.
                Assert.InRange(slider.Value, 20, 30);
                Assert.Equal(((int)slider.Value).ToString(), ((UITextField)view.GetChild("bgmValue")!).Text);
                var top = SoundBase.ins!.bgms[^1];
                // The slider counts to 100 and the source to 1, so 25 must already be heard as
                // 0.25 on the topmost music.
                Assert.Equal((float)(slider.Value / 100), top.source!.Volume, 3);
                var shot = Path.Combine(Path.GetTempPath(), "settings-window.png");
                // The request takes effect in the next frame, so a step must follow before the
                // file is looked for.
                host.ScreenshotNextFrame(shot);
                host.Step();
                Assert.True(File.Exists(shot));
            }
            using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Persistent, Prefs.FileName)));
            // The file keeps the fraction, not the percentage, so the slider's 20 to 30 becomes
            // 0.2 to 0.3.
            Assert.InRange(prefs.RootElement.GetProperty(SoundBase.BgmVolumeKey).GetDouble(), 0.2, 0.3);
        }
        finally
        {
            LaunchArgs.Clear();
            // UI packages are registered process-wide: later tests must load their own.
            Widgets.UIPackage.RemoveAllPackages();
        }
    }

    /// <summary>
    /// Twelve random bytes give 24 lower-case hex digits, which need no quoting in environment
    /// variables and are distinctive enough to search a log for.
    /// </summary>
    private static string Secret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
