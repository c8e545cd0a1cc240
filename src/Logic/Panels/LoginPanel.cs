using Framework;
using Widgets;

namespace Logic;

/// <summary>
/// The login screen: the account (the settings' user to start with), the server and the state
/// of the connection; "进入游戏" logs in and, once the server accepts, opens the main panel.
/// </summary>
public sealed class LoginPanel : ScriptPanel
{
    private UIComponent card = null!;
    private bool pressed;

    protected override void OnCreate()
    {
        card = Part<UIComponent>("card");
        FTool.GetGButton(card, "login", () => { GameSound.PlayClick(); OnLogin(); });
    }

    protected override void OnOpen()
    {
        pressed = false;
        GameSound.SceneMusic(GameSound.LoginMusic);
        var client = GameClient.ins;
        var input = FTool.GetGTextInput(card, "account");
        if (input != null && input.Text.Length == 0) input.Text = client?.User ?? "";
        FTool.GetGTextField(card, "server", client == null ? "" : "本地服 · " + client.Settings.Server + ":" + client.Settings.Port);
        ShowState(client?.StateText ?? "正在读取配置…");
        var version = UpdateTool.ContentVersion();
        FTool.GetGTextField(view, "version", version.Length > 0 ? "版本 " + version : "");
        AutoLogin();
    }

    /// <summary>Unattended runs press the button themselves once both the panel and the session are up.</summary>
    private void AutoLogin()
    {
        if (!pressed && GameClient.ins is { Settings.AutoLogin: true }) OnLogin();
    }

    public override void OnBarSetListener()
    {
        bar.AddEventListener(NetEvents.NET_STATE, OnState);
        bar.AddEventListener(NetEvents.NET_LOGIN_REP, OnLoginRep);
    }

    private void OnLogin()
    {
        var client = GameClient.ins;
        if (client == null)
        {
            GamePanels.ShowPrompt("正在读取配置，请稍候");
            return;
        }
        pressed = true;
        var name = FTool.GetGTextInput(card, "account")?.Text;
        if (client.Login(name)) return;
        ShowState(client.StateText);
        GamePanels.ShowPrompt(client.StateText);
    }

    private void OnState(string key, EventData? e)
    {
        if (e?.strValue == null) return;
        ShowState(e.strValue);
        AutoLogin();
        if (pressed && (NetState)e.intValue == NetState.Refused) GamePanels.ShowPrompt(e.strValue);
    }

    private void OnLoginRep(string key, EventData? e)
    {
        if (e?.objValue is not game.LoginRep rep || rep.Code != 0) return;
        // Not during the dispatch: closing drops this panel's listeners, and the bus would then
        // skip the next listener of this message (the session's own).
        DelayTool.ins?.AddDelay(EnterGame, 0, 1);
    }

    private void EnterGame()
    {
        if (FPanelMgr.ins.GetIndexById(bar.GetId()) < 0) return;
        GamePanels.ShowPrompt("登录成功，欢迎回来 " + (GameClient.ins?.User ?? ""));
        GamePanels.ShowMain();
        Close();
    }

    private void ShowState(string text) => FTool.GetGTextField(card, "status", text);
}
