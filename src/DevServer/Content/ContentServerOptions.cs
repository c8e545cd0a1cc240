using System.Net;

namespace DevServer.Content;

/// <summary>How a <see cref="ContentServer"/> listens and what it serves.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The folder served: version.txt at the top, a folder per version below.</summary>
    public string Root = "";

    /// <summary>The address to listen on; loopback unless told otherwise.</summary>
    public IPAddress Bind = IPAddress.Loopback;

    /// <summary>The port; 0 picks a free one (see <see cref="ContentServer.Port"/>).</summary>
    public int Port;

    /// <summary>Sends bodies no faster than this many bytes a second per request; 0 for no limit (a slow-network stand-in).</summary>
    public long BytesPerSecond;

    /// <summary>Where the server reports what it does; null keeps it quiet.</summary>
    public Action<string>? Log;
}
