using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Framework;

/// <summary>
/// The platform SDK of desktop builds: every method of the publisher's SDK, answered the way the
/// real one answers, through messages to the "SdkMgr" node on a later frame. Login hands out a
/// development account with a fresh random token; payments are answered with a result; the
/// play-time guard for minors sends its instructions; alerts are confirmed at once (there is no
/// native dialog here). Reached by name through <see cref="SdkBridge"/>.
/// </summary>
public sealed class DevPlatformSdk
{
    /// <summary>The object the bridge calls, as the platform's class exposes it.</summary>
    public static DevPlatformSdk currentSDK = new();

    /// <summary>Play time after which the guard tells a minor to rest (a setting of development builds).</summary>
    public static TimeSpan PlayLimit = TimeSpan.FromMinutes(90);

    private string? _userId;
    private int _account = 1;
    private int _order;
    private double _playedStart = -1;
    private double _played;
    private bool _listening;
    private bool _restSent;

    public const string Channel = "dev";
    public const string Version = "1.0.0-dev";

    public void Login() => Send("OnLogin", Json(new Dictionary<string, object>
    {
        ["uid"] = "dev" + _account,
        ["name"] = "开发账号" + _account,
        ["channel"] = Channel,
        // Unguessable and different on every login, like a real session token.
        ["token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
    }));

    public void SetUserId(string uid)
    {
        _userId = uid;
        Send("OnLoger", "SetUserId " + uid);
    }

    public void AccountSwitch()
    {
        Send("OnLogOut", Json(new Dictionary<string, object> { ["uid"] = "dev" + _account, ["reason"] = "switch" }));
        _account++;
        _userId = null;
        Login();
    }

    public void ExitGame() => Send("OnExitGame", Json(new Dictionary<string, object> { ["confirm"] = true }));

    public string GetChannel() => Channel;
    public string GetVersion() => Version;
    public string GetExt() => Json(new Dictionary<string, object> { ["platform"] = "desktop", ["user"] = _userId ?? "" });

    public void SubmitGameInfo(string value) => Send("OnLoger", "SubmitGameInfo " + value);

    /// <summary>Answers every order with a result: success for an order the SDK can read, failure otherwise.</summary>
    public void PayOpen(string value)
    {
        var result = new Dictionary<string, object> { ["order"] = "dev-" + (++_order) };
        string? product = null;
        try
        {
            using var doc = JsonDocument.Parse(value);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("product", out var p))
                product = p.ToString();
        }
        catch (JsonException) { }
        if (string.IsNullOrEmpty(product))
        {
            result["code"] = 1;
            result["msg"] = "订单信息无效";
        }
        else
        {
            result["code"] = 0;
            result["msg"] = "支付成功";
            result["product"] = product;
        }
        Send("OnPayResult", Json(result));
    }

    public void AntiAddictStart()
    {
        if (_playedStart < 0) _playedStart = Time.RealTimeSinceStartup;
        if (_listening) return;
        _listening = true;
        var app = EngineApp.Current;
        if (app != null) app.FrameEnded += WatchPlayTime;
    }

    public void AntiAddictStop()
    {
        if (_playedStart >= 0) _played += Time.RealTimeSinceStartup - _playedStart;
        _playedStart = -1;
        _listening = false;
        var app = EngineApp.Current;
        if (app != null) app.FrameEnded -= WatchPlayTime;
    }

    /// <summary>Tells the current state of the guard at once.</summary>
    public void AntiAddictListener() => Send("OnAddictInstruction", Json(new Dictionary<string, object>
    {
        ["type"] = "status",
        ["playedMinutes"] = (int)(PlayedSeconds / 60),
        ["limitMinutes"] = (int)PlayLimit.TotalMinutes,
    }));

    public void AntiAddictClearFlag()
    {
        _played = 0;
        _restSent = false;
        if (_playedStart >= 0) _playedStart = Time.RealTimeSinceStartup;
    }

    public void ShowAlert(string title, string message)
    {
        Send("OnLoger", "Alert " + title + ": " + message);
        Send("OnAlertCallBack", null);
    }

    public void Vibrate(int length) => Send("OnLoger", "Vibrate " + length);

    private double PlayedSeconds => _played + (_playedStart >= 0 ? Time.RealTimeSinceStartup - _playedStart : 0);

    private void WatchPlayTime()
    {
        if (_restSent || PlayedSeconds < PlayLimit.TotalSeconds) return;
        _restSent = true;
        Send("OnAddictInstruction", Json(new Dictionary<string, object>
        {
            ["type"] = "rest",
            ["msg"] = "您今日的游戏时间已达上限，请注意休息",
            ["playedMinutes"] = (int)(PlayedSeconds / 60),
        }));
    }

    private static void Send(string method, string? value) => SdkBridge.SendMessage(SdkMgr.NodeName, method, value);

    private static string Json(Dictionary<string, object> map) => JsonSerializer.Serialize(map);
}
