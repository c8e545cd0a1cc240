using Client;
using EndToEnd.Tests.Logic;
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
        Assert.Equal(0, Program.Run(options));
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
}
