using System.Text.Json;
using Framework;

namespace Logic;

/// <summary>
/// The sample's use of the platform SDK, when the game runs with it (`SdkMgr.GameUseSdk`): the
/// platform's account login at start, its play-time guard, and its instructions shown as
/// dialogs. The account's answer is not logged (it carries a session token).
/// </summary>
public static class PlatformAccount
{
    public static string? Uid { get; private set; }

    public static void Start()
    {
        Uid = null;
        if (SdkMgr.GameUseSdk != 1) return;
        SdkMgr.InitSDK();
        var bus = EventMgr.ins;
        bus.AddListener(SdkMgr.SDK_ON_LOGIN, OnLogin);
        bus.AddListener(SdkMgr.SDK_ON_ADDICT, OnAddict);
        Loger.Info("Logic: platform SDK, channel " + SdkMgr.GetChannel() + ", version " + SdkMgr.GetVersion());
        SdkMgr.Login();
        SdkMgr.AntiAddictStart();
    }

    public static void Stop()
    {
        var bus = EventMgr.ins;
        bus.RemoveListener(SdkMgr.SDK_ON_LOGIN, OnLogin);
        bus.RemoveListener(SdkMgr.SDK_ON_ADDICT, OnAddict);
        if (SdkMgr.GameUseSdk == 1) SdkMgr.AntiAddictStop();
    }

    private static void OnLogin(string e, EventData? data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data?.strValue ?? "");
            Uid = doc.RootElement.TryGetProperty("uid", out var uid) ? uid.GetString() : null;
        }
        catch (JsonException) { Uid = null; }
        Loger.Info(Uid == null ? "Logic: the platform login answer is not readable" : "Logic: platform account " + Uid);
        if (Uid != null) SdkMgr.SetUserId(Uid);
    }

    private static void OnAddict(string e, EventData? data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data?.strValue ?? "");
            if (doc.RootElement.TryGetProperty("msg", out var msg) && msg.GetString() is { Length: > 0 } text)
                GamePanels.ShowDialog("健康游戏提示", text);
        }
        catch (JsonException) { }
    }
}
