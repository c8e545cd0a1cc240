using System.Text.Json;
using Engine;

namespace Framework;

/// <summary>
/// Deployment values that are not content: read once from "client.json" in the shipped-content
/// folder. Values are never logged (a server address can be private to a deployment).
/// </summary>
public sealed class ClientSettings
{
    public const string FileName = "client.json";

    private static ClientSettings? _ins;
    private static EngineApp? _loadedFor;

    /// <summary>Base URL of the release content server (https), without a trailing slash.</summary>
    public string ContentServerUrl { get; set; } = "";

    /// <summary>The development content server of debug builds: loopback, plain http, port 8080.</summary>
    public string LocalContentServerUrl { get; set; } = DefaultLocalContentServer;

    public const string DefaultLocalContentServer = "http://127.0.0.1:8080";

    /// <summary>
    /// The publisher's public key (base64 SubjectPublicKeyInfo, ECDSA P-256) that every server
    /// file list must be signed with; without it no server list is accepted.
    /// </summary>
    public string ContentPublicKey { get; set; } = "";

    /// <summary>The settings of the running app, loaded on first use.</summary>
    public static ClientSettings ins
    {
        get
        {
            if (_ins == null || _loadedFor != EngineApp.Current)
            {
                _loadedFor = EngineApp.Current;
                _ins = Load(Path.Combine(Application.StreamingAssetsPath, FileName));
            }
            return _ins;
        }
        set { _ins = value; _loadedFor = EngineApp.Current; }
    }

    /// <summary>Reads a settings file; a missing file gives the defaults, a damaged one is reported.</summary>
    public static ClientSettings Load(string path)
    {
        var s = new ClientSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.TryGetProperty("contentServer", out var cs) && cs.ValueKind == JsonValueKind.String)
                s.ContentServerUrl = cs.GetString()!.TrimEnd('/');
            if (doc.RootElement.TryGetProperty("localContentServer", out var ls) && ls.ValueKind == JsonValueKind.String)
                s.LocalContentServerUrl = ls.GetString()!.TrimEnd('/');
            if (doc.RootElement.TryGetProperty("contentPublicKey", out var pk) && pk.ValueKind == JsonValueKind.String)
                s.ContentPublicKey = pk.GetString()!.Trim();
        }
        catch (JsonException e)
        {
            Loger.Error("client settings " + FileName + " are unreadable: " + e.Message);
        }
        return s;
    }
}
