using System.Net;

namespace DevServer.Voice;

/// <summary>Settings of the voice service: where it listens, who may use it, where files are kept.</summary>
public sealed class VoiceServerOptions
{
    public IPAddress Bind { get; set; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>The application id clients must present.</summary>
    public int AppId { get; set; }

    /// <summary>The application key the clients' authentication is checked with (a setting, never logged).</summary>
    public string Key { get; set; } = "";

    /// <summary>Folder of stored voice files; a fresh temporary one when empty.</summary>
    public string Folder { get; set; } = "";

    public int MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>Turns a voice file into text; null when no recogniser is configured (speech answers "unavailable").</summary>
    public Func<byte[], string>? Recogniser { get; set; }

    public Action<string>? Log { get; set; }
}
