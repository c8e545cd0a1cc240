/*
 * Runs the whole client through Program.Run against a local development server and judges the run
 * by its exit code and its log file. One test expects the logic to load, connect, log in and stop
 * in that order; the other stops the server first and expects a reported failure with a retry.
 */
using Client;
using Engine;

namespace EndToEnd.Tests.Logic;

public class LogicLoginTests
{
    [Fact]
    public void The_headless_client_starts_the_shipped_logic_which_logs_in_to_the_dev_server()
    {
        Log.EchoToConsole = false;
        using var game = new LocalGame();
        var logPath = Path.Combine(game.Root, "run.log");
        // 300 frames at 60 per second: five seconds of wall time for the fetch, the connect and the login.
        Assert.Equal(0, Program.Run(game.Options("--frames", "300", "--auto-login", "--log", logPath)));

        var log = File.ReadAllLines(logPath);
        string[] expected =
        [
            "ILMain: logic assembly Logic loaded from " + PathUtilUrl(game.Streaming),
            "Logic: started",
            "Logic: connected to 127.0.0.1:" + game.Server.Port,
            "Logic: logged in as " + LocalGame.User + ", player 1",
            "Logic: stopped",
        ];
        // Each search starts after the previous match, so the lines must appear in this order,
        // with others allowed between. After a match at index 4 the next search begins at 5; a
        // missing line gives -1, which fails the check.
        int at = -1;
        foreach (var line in expected)
        {
            var next = Array.FindIndex(log, at + 1, l => l.Contains(line, StringComparison.Ordinal));
            Assert.True(next > at, "missing or out of order: " + line + "\n" + string.Join("\n", log));
            at = next;
        }
        Assert.DoesNotContain(log, l => l.Contains("[error]"));
        Assert.True(game.ServerLogged("login accepted"));
        // The client closed its connection when it quit.
        Assert.True(SpinWait.SpinUntil(() => game.Server.Sessions.Count == 0, 5000));
    }

    [Fact]
    public void Without_a_game_server_the_logic_reports_the_failed_connect_and_retries_later()
    {
        Log.EchoToConsole = false;
        using var game = new LocalGame();
        // The port is read while the server still runs, then the server stops, so the client is
        // pointed at a port where it no longer listens.
        var port = game.Server.Port;
        game.Server.Stop();
        var logPath = Path.Combine(game.Root, "run.log");
        Assert.Equal(0, Program.Run(game.Options("--frames", "120", "--log", logPath)));
        var log = File.ReadAllText(logPath);
        Assert.Contains("Logic: game server 127.0.0.1:" + port + ": cannot reach it; retrying in 2 s", log);
        Assert.DoesNotContain("logged in", log);
    }

    private static string PathUtilUrl(string folder) => "file://" + (folder.StartsWith('/') ? "" : "/") + folder + "/other/data.bytes";
}
