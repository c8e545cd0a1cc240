using System.Security.Cryptography;
using Client;
using DevServer;

namespace EndToEnd.Tests.Logic;

/// <summary>
/// What a newcomer's local run has: the shipped content (with the sample logic) built into a
/// temporary folder, and the development game server on a free loopback port with a fresh
/// account whose password reaches the client through its environment, as run.sh does.
/// </summary>
public sealed class LocalGame : IDisposable
{
    public const string User = "player";
    /// <summary>The settings key the sample logic records a seen opening cinematic under.</summary>
    public const string IntroSeenKey = "CINEMA_INTRO_SEEN";

    public readonly string Root = Path.Combine(Path.GetTempPath(), "local-game-" + Guid.NewGuid().ToString("N"));
    public readonly GameServer Server;
    public readonly List<string> ServerLog = new();
    private readonly string? previousPassword;

    /// <summary>A second account, for a scripted player beside the client.</summary>
    public const string OtherUser = "bob";
    public readonly string OtherPassword = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));

    /// <param name="introSeen">
    /// Starts with the opening cinematic marked as seen, as on a player's second run, so tests
    /// of what follows the login are not held up by it; cinematic tests pass false.
    /// </param>
    /// <param name="world">Whether the server runs the game's world (maps, monsters, combat) from the built content.</param>
    public LocalGame(bool introSeen = true, bool world = false)
    {
        Content.ContentBuilder.BuildSamples(Streaming);
        if (introSeen)
        {
            Directory.CreateDirectory(Persistent);
            File.WriteAllText(Path.Combine(Persistent, "prefs.json"), "{ \"" + IntroSeenKey + "\": 1 }");
        }
        var password = Password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
        var options = new GameServerOptions { Log = line => { lock (ServerLog) ServerLog.Add(line); } };
        if (world) options.WorldFolder = Streaming;
        options.Users.Add(User, password);
        options.Users.Add(OtherUser, OtherPassword);
        Server = new GameServer(options).Start();
        previousPassword = Environment.GetEnvironmentVariable(ClientOptions.PasswordVariable);
        Environment.SetEnvironmentVariable(ClientOptions.PasswordVariable, password);
    }

    /// <summary>The account's password (also in the client's environment).</summary>
    public string Password { get; }

    public string Streaming => Path.Combine(Root, "streaming");
    public string Persistent => Path.Combine(Root, "persistent");

    /// <summary>The client's command line for this game, followed by <paramref name="extra"/>.</summary>
    public ClientOptions Options(params string[] extra) => ClientOptions.Parse(
        new[] { "--headless", "--streaming", Streaming, "--persistent", Persistent, "--game-server", "127.0.0.1:" + Server.Port }.Concat(extra).ToArray());

    public bool ServerLogged(string text) { lock (ServerLog) return ServerLog.Any(l => l.Contains(text)); }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(ClientOptions.PasswordVariable, previousPassword);
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
