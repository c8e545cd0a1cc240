using System.Globalization;
using System.Text.Json;
using Framework;

namespace Logic;

/// <summary>
/// The logic's settings: "other/logic.json" in the shipped content (or its hot-updated copy),
/// then the values the program was started with (<see cref="LaunchArgs"/>), which win. The
/// password is never shipped: it only comes from the launch values.
/// </summary>
public sealed class LogicSettings
{
    public const string FileName = "other/logic.json";

    public string Server = "127.0.0.1";
    public int Port = 7400;
    public string User = "player";
    public string? Password;
    /// <summary>Milliseconds between pings while connected.</summary>
    public int HeartbeatMs = 10000;
    /// <summary>Log in as soon as the login panel shows, without a click (unattended runs).</summary>
    public bool AutoLogin;

    /// <summary>Reads the settings file, then calls <paramref name="done"/> on the main thread.</summary>
    public static void Load(Action<LogicSettings> done)
    {
        var url = PathUtil.GameStreamPath(FileName, false, true);
        WebTool.HttpGetStr(url, text => done(FromText(text, FileName)), () =>
        {
            Loger.Warn("Logic: " + FileName + " is missing; using the defaults");
            done(FromText(null, FileName));
        });
    }

    /// <summary>The settings of a JSON text (null for none) with the launch values applied.</summary>
    public static LogicSettings FromText(string? json, string source)
    {
        var s = new LogicSettings();
        if (json != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var root = doc.RootElement;
                if (root.TryGetProperty("server", out var v) && v.ValueKind == JsonValueKind.String) s.Server = v.GetString()!;
                if (root.TryGetProperty("port", out v) && v.TryGetInt32(out var port)) s.Port = port;
                if (root.TryGetProperty("user", out v) && v.ValueKind == JsonValueKind.String) s.User = v.GetString()!;
                if (root.TryGetProperty("heartbeatMs", out v) && v.TryGetInt32(out var hb) && hb > 0) s.HeartbeatMs = hb;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                Loger.Error("Logic: " + source + " is not valid JSON (" + e.Message + "); using the defaults");
            }
        }
        s.Server = LaunchArgs.Get("server") ?? s.Server;
        if (LaunchArgs.Get("port") is { } p)
        {
            if (int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port)) s.Port = port;
            else Loger.Error("Logic: the launch port '" + p + "' is not a number; using " + s.Port);
        }
        s.User = LaunchArgs.Get("user") ?? s.User;
        s.Password = LaunchArgs.Get("password");
        s.AutoLogin = LaunchArgs.Get("autoLogin") == "1";
        if (s.Port is <= 0 or > 65535)
        {
            Loger.Error("Logic: port " + s.Port + " is out of range; using 7400");
            s.Port = 7400;
        }
        return s;
    }
}
