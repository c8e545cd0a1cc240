namespace Framework;

/// <summary>A voice file known to this client: its local path, the service's file id, and whether it was downloaded (true) or our own upload (false).</summary>
public sealed class GemItem
{
    public string ClientName;
    public string ServerName;
    public bool isLoaded;

    public GemItem(string clientName, string serverName, bool isLoaded)
    {
        ClientName = clientName;
        ServerName = serverName;
        this.isLoaded = isLoaded;
    }
}
