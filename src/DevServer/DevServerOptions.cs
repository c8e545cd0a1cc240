using DevServer.Content;

namespace DevServer;

/// <summary>
/// What one command line asks for: the game server, the content server, the voice message
/// service (any of them may run alone), or only the usage text.
/// </summary>
public sealed record DevServerOptions(GameServerOptions? Game, ContentServerOptions? Content, bool Help = false, Voice.VoiceServerOptions? Voice = null);
