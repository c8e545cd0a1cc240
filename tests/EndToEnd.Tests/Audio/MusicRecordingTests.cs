using Client;
using EndToEnd.Tests.Logic;
using Engine;
using Framework;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Audio;

/// <summary>
/// Real sound: the client in a window plays its screens' music through the sound server, and a
/// recording of the default output's monitor hears it, then hears silence once the client quit.
/// The recording stays in the temp folder as music-window.wav to be listened to.
/// </summary>
public sealed class MusicRecordingTests(ITestOutputHelper output)
{
    private static bool WaitFor(Func<bool> cond, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    [Fact]
    public void The_music_of_a_window_run_is_heard_on_the_sound_server_and_stops_when_the_client_quits()
    {
        Assert.Null(PulseRecorder.WhyNoServer());
        using var game = new LocalGame();
        using var rec = PulseRecorder.Start();
        Assert.True(WaitFor(() => rec.Recorded > 0.5, 10), "parec delivered nothing");
        double before = rec.Recorded;

        var options = ClientOptions.Parse(new[]
        {
            "--streaming", game.Streaming, "--persistent", game.Persistent, "--game-server", "127.0.0.1:" + game.Server.Port,
            "--frames", "150", "--size", "640x360", "--auto-login",
        });
        double started = rec.Recorded;
        try { Assert.Equal(0, Program.Run(options)); }
        finally { Widgets.UIPackage.RemoveAllPackages(); }
        double quit = rec.Recorded;
        Assert.True(WaitFor(() => rec.Recorded > quit + 1.5, 10), "parec stopped delivering");
        rec.Stop();
        rec.SaveWav(Path.Combine(Path.GetTempPath(), "music-window.wav"));

        double quiet = rec.Rms(0, before);
        double playing = rec.PeakRms(started, quit);
        double after = rec.Rms(quit + 0.7, quit + 1.5);
        output.WriteLine($"before {quiet:F5}, while the client ran {playing:F4} (loudest 0.25 s), after it quit {after:F5}; run {quit - started:F1} s");
        Assert.True(quiet < 0.002, $"the sound server was not quiet before the client: {quiet}");
        Assert.True(playing > 0.05, $"no music heard while the client ran: RMS {playing}");
        Assert.True(after < 0.002, $"sound went on after the client quit: RMS {after}");
    }

    [Fact]
    public void Music_cleared_while_the_client_runs_fades_out_on_the_sound_server()
    {
        Assert.Null(PulseRecorder.WhyNoServer());
        Log.EchoToConsole = false;
        using var game = new LocalGame();
        var options = game.Options("--size", "640x360");
        Client.Program.PassToLogic(options);
        try
        {
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = 640, ScreenHeight = 360, StreamingFolder = game.Streaming, PersistentFolder = game.Persistent });
            StartScene.Register(host.App.Scenes, options);
            host.App.Scenes.LoadScene(StartScene.Name);
            bool Until(Func<bool> cond, double seconds)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                while (!cond()) { if (DateTime.UtcNow > deadline) return false; host.Step(); }
                return true;
            }
            Assert.True(Until(() => SoundBase.ins?.bgms.Count > 0 && SoundBase.ins.bgms[^1].source?.IsPlaying == true, 30), "no music started");
            Assert.False(host.App.Audio.Output.IsSilent);
            using var rec = PulseRecorder.Start();
            Assert.True(Until(() => rec.Recorded > 2, 10), "parec delivered nothing");
            double playing = rec.PeakRms(0.5, rec.Recorded);

            SoundBase.ins!.ClearBGM();
            double cleared = rec.Recorded;
            Assert.True(Until(() => rec.Recorded > cleared + 3.5, 10));
            Assert.Equal(0, host.App.Audio.PlayingCount);
            rec.Stop();
            // The fade takes 0.5 s; the device and the sound server add their latency: the null sink
            // hands its monitor blocks of up to a few hundred ms, so the recording lags by up to ~1.5 s.
            double after = rec.Rms(cleared + 2.5, rec.Recorded);
            var levels = new List<string>();
            for (double t = cleared; t + 0.25 <= rec.Recorded; t += 0.25) levels.Add(rec.Rms(t, t + 0.25).ToString("F3"));
            output.WriteLine($"music {playing:F4} (loudest 0.25 s); after clearing, per 0.25 s: {string.Join(" ", levels)}; from 2.5 s on {after:F5}");
            Assert.True(playing > 0.05, $"no music heard: RMS {playing}");
            Assert.True(after < 0.002, $"the music went on after it was cleared: RMS {after}");
        }
        finally
        {
            LaunchArgs.Clear();
            // UI packages are registered process-wide: later tests must load their own.
            Widgets.UIPackage.RemoveAllPackages();
        }
    }
}
