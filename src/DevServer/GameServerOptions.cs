using System.Net;
using Framework;

namespace DevServer;

/// <summary>How a <see cref="GameServer"/> listens and whom it lets in.</summary>
public sealed class GameServerOptions
{
    /// <summary>The address to listen on; loopback unless told otherwise.</summary>
    public IPAddress Bind = IPAddress.Loopback;

    /// <summary>The port; 0 picks a free one (see <see cref="GameServer.Port"/>).</summary>
    public int Port;

    public UserStore Users = new();

    /// <summary>A client frame announcing a longer body than this closes that client.</summary>
    public int MaxFrameLength = NetVarStream.DefaultMaxFrameLength;

    /// <summary>
    /// Milliseconds a client may stay silent before it is dropped; 0 never. The game client pings
    /// every few seconds, so only a dead or stuck client goes quiet this long.
    /// </summary>
    public int IdleTimeout = 60_000;

    /// <summary>Bytes queued for one client that it has not read; past this that client is dropped.</summary>
    public long MaxSendQueueBytes = 4 * 1024 * 1024;

    /// <summary>Messages queued for one client that it has not read; past this that client is dropped.</summary>
    public int MaxSendQueueMessages = 10_000;

    /// <summary>Wrong logins on one connection before the server drops it.</summary>
    public int MaxLoginFailures = 3;

    /// <summary>
    /// The game's shipped-content folder whose maps (other/map/*.data) and tables (other/config)
    /// make the world; null runs a server with logins, pings and chat only.
    /// </summary>
    public string? WorldFolder;

    /// <summary>Milliseconds between two steps of the world's monsters.</summary>
    public int WorldTickMs = 100;

    /// <summary>Where the server reports what it does; null keeps it quiet. Never given credentials.</summary>
    public Action<string>? Log;
}
