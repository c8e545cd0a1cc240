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
        var persistent = Path.Combine(Path.GetTempPath(), "client-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = ClientOptions.Parse(new[] { "--headless", "--frames", "300", "--persistent", persistent });
            Assert.Equal(0, Program.Run(options));
            Assert.Empty(errors);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        }
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--size", "12")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
