using Framework;
using game;
using Widgets;

namespace Logic;

/// <summary>
/// Push-to-talk voice messages in the world chat: holding the voice button records, releasing it
/// sends (the recording is uploaded to the voice service, then its id goes out as a chat line
/// that other players' clients download and play). The voice service knows the player by the id
/// the game server gave at login.
/// </summary>
public static class VoiceChat
{
    /// <summary>Chat lines that carry a voice message: the prefix, the file id, "|", the duration in ms.</summary>
    public const string Prefix = "\u0001voice:";

    private static bool ready;
    private static bool recording;
    private static int playerId;

    /// <summary>Called once the game server accepted the login.</summary>
    public static void Start(int player)
    {
        playerId = player;
        // Deployments without a voice service (no id and key) simply have no voice messages.
        var runtime = Engine.EngineApp.Current?.FindComponent<GEMRuntime>();
        if (runtime == null || runtime.appid <= 0 || runtime.key.Length == 0)
        {
            Loger.Info("Logic: voice messages are off (no voice service is configured)");
            return;
        }
        var gem = GEMMgr.ins;
        gem.UploadCallback = (id, ms) => SendLine(id, ms);
        gem.ErrorCallBack = GamePanels.ShowPrompt;
        ready = gem.InitUID?.Invoke(player) == true;
        if (!ready) Loger.Warn("Logic: voice messages are off (the voice service did not accept us)");
    }

    public static void Stop()
    {
        ready = false;
        recording = false;
        GEMMgr.ins.UploadCallback = null;
        GEMMgr.ins.ErrorCallBack = null;
    }

    /// <summary>Makes <paramref name="button"/> the push-to-talk button: record while held, send on release.</summary>
    public static void BindButton(UIObject? button)
    {
        if (button == null) return;
        button.OnTouchBegin.Add(() => Press());
        button.OnTouchEnd.Add(() => Release());
    }

    public static bool Press()
    {
        if (!ready || recording) return false;
        recording = GEMMgr.ins.StartRecording?.Invoke() == true;
        if (!recording) GamePanels.ShowPrompt("无法录音，请检查麦克风");
        return recording;
    }

    public static void Release()
    {
        if (!recording) return;
        recording = false;
        GEMMgr.ins.StopRecording?.Invoke();
    }

    private static void SendLine(string fileId, int ms)
    {
        var req = new ChatReq { Text = Prefix + fileId + "|" + ms };
        SocketBase.ins.Send(req.GetId(), req.Marshal(null).GetBuf());
        Loger.Info("Logic: voice message sent (" + ms + " ms)");
    }

    /// <summary>A received chat line: another player's voice message is downloaded and played.</summary>
    public static void OnChat(ChatBroadcast chat)
    {
        if (!TryParse(chat.Text, out var id, out var ms)) return;
        Loger.Info("Logic: voice message from " + chat.Name + " (" + ms + " ms)");
        if (ready && chat.PlayerId != playerId) GEMMgr.ins.DownAndPlayFile?.Invoke(id);
    }

    /// <summary>What the chat line shows for a text: voice messages as their length.</summary>
    public static string Describe(string text) =>
        TryParse(text, out _, out var ms) ? "[语音 " + (ms / 1000.0).ToString("0.0") + "秒]" : text;

    public static bool TryParse(string text, out string fileId, out int ms)
    {
        fileId = "";
        ms = 0;
        if (!text.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = text[Prefix.Length..].Split('|');
        if (rest.Length != 2 || !GEMVoiceSdk.IsFileId(rest[0]) || !int.TryParse(rest[1], out ms)) return false;
        fileId = rest[0];
        return true;
    }
}
