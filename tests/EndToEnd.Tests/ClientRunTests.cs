/*
 * Checks the client at its two ends: a whole headless run must return 0 with no error logged, and
 * malformed command lines must fail in parsing, before any client starts. The run shares the
 * static log with other code, so it listens only while it lasts.
 */
using Client;
using Engine;

namespace EndToEnd.Tests;

public class ClientRunTests
{
    [Fact]
    public void The_headless_client_runs_its_frames_and_exits_cleanly()
    {
        Log.EchoToConsole = false;
        var errors = new List<string>();
        void OnLog(string text, string _, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        // The start sequence runs the shipped logic, which needs its content and a game server.
        var game = new Logic.LocalGame();
        try
        {
            // The frame limit makes the run end by itself after 300 frames.
            var options = game.Options("--frames", "300", "--unpaced");
            Assert.Equal(0, Program.Run(options));
            Assert.Empty(errors);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            game.Dispose();
        }
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--size", "12")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--unpaced")]
    [InlineData("--game-server", "localhost")]
    [InlineData("--game-server", "localhost:70000")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        // `--unpaced` passes beside `--frames 300` above but is refused alone; 70000 exceeds the
        // highest port, 65535.
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
