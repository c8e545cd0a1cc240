namespace Framework;

/// <summary>
/// Where the voice service is and who the game is to it: the service's base URL, the
/// application id and the authentication key. Deployment values, taken from the environment
/// (RPG_VOICE_SERVER, RPG_VOICE_APP_ID, RPG_VOICE_KEY) so the key is in no file of the
/// repository and no command line; never logged.
/// </summary>
public sealed class GEMSettings
{
    public const string ServerVariable = "RPG_VOICE_SERVER";
    public const string AppIdVariable = "RPG_VOICE_APP_ID";
    public const string KeyVariable = "RPG_VOICE_KEY";
    public const string DefaultServer = "http://127.0.0.1:8090";

    public string Server { get; set; } = DefaultServer;
    public int AppId { get; set; }
    public string Key { get; set; } = "";

    public static GEMSettings FromEnvironment()
    {
        var s = new GEMSettings();
        var server = Environment.GetEnvironmentVariable(ServerVariable);
        if (!string.IsNullOrWhiteSpace(server)) s.Server = server.Trim().TrimEnd('/');
        if (int.TryParse(Environment.GetEnvironmentVariable(AppIdVariable), out var id)) s.AppId = id;
        s.Key = Environment.GetEnvironmentVariable(KeyVariable) ?? "";
        return s;
    }

    public override string ToString() => "voice service " + Server + " app " + AppId;
}
