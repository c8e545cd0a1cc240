using DevServer.Content;

namespace DevServer;

/// <summary>
/// What one command line asks for: the game server, the content server (either may run alone),
/// or only the usage text.
/// </summary>
public sealed record DevServerOptions(GameServerOptions? Game, ContentServerOptions? Content, bool Help = false);
