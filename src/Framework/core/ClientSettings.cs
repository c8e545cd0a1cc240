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
        }
        catch (JsonException e)
        {
            Loger.Error("client settings " + FileName + " are unreadable: " + e.Message);
        }
        return s;
    }
}
