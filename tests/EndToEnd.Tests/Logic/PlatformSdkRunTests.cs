/*
 * Runs the client with the platform SDK switched on and checks that the logic receives the
 * development account while the token stays out of the log. The login answer is caught on the
 * process-wide event bus, which gives the test the real token to search the log for.
 */
using Client;
using Engine;

namespace EndToEnd.Tests.Logic;

public class PlatformSdkRunTests
{
    [Fact]
    public void With_the_sdk_switched_on_the_logic_gets_the_development_account_without_logging_its_token()
    {
        Log.EchoToConsole = false;
        using var game = new LocalGame();
        var logPath = Path.Combine(game.Root, "sdk.log");
        var answers = new List<string>();
        // A missing payload is kept as an empty string, so the answer still counts.
        void OnLogin(string e, Framework.EventData? d) => answers.Add(d?.strValue ?? "");
        Framework.EventMgr.ins.AddListener(Framework.SdkMgr.SDK_ON_LOGIN, OnLogin);
        try { Assert.Equal(0, Program.Run(game.Options("--frames", "120", "--unpaced", "--sdk", "--log", logPath))); }
        finally
        {
            Framework.EventMgr.ins.RemoveListener(Framework.SdkMgr.SDK_ON_LOGIN, OnLogin);
            // UI packages are registered process-wide: later tests must load their own.
            Widgets.UIPackage.RemoveAllPackages();
        }

        var log = File.ReadAllText(logPath);
        Assert.Contains("Logic: platform SDK, channel dev, version 1.0.0-dev", log);
        // The line break right after the colon shows that the answer's content was not logged
        // there.
        Assert.Contains("[info] OnLogin:\n", log.Replace("\r\n", "\n"));
        Assert.Contains("Logic: platform account dev1", log);
        var answer = Assert.Single(answers);
        var token = System.Text.Json.JsonDocument.Parse(answer).RootElement.GetProperty("token").GetString()!;
        Assert.DoesNotContain(token, log);
    }
}
