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

    /// <summary>Wrong logins on one connection before the server drops it.</summary>
    public int MaxLoginFailures = 3;

    /// <summary>Where the server reports what it does; null keeps it quiet. Never given credentials.</summary>
    public Action<string>? Log;
}
