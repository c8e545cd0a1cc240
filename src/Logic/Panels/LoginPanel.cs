using Framework;
using Widgets;

namespace Logic;

/// <summary>
/// The login screen: the account (the settings' user to start with), the password (masked),
/// the server and the state of the connection; "进入游戏" or Enter logs in and, once the server
/// accepts, opens the main panel. A refusal or an unreachable server says so and the player can
/// try again at once. Tab moves between the two fields.
/// </summary>
public sealed class LoginPanel : ScriptPanel
{
    private UIComponent card = null!;
    private UITextInput? account;
    private UITextInput? password;
    private bool pressed;

    protected override void OnCreate()
    {
        card = Part<UIComponent>("card");
        FTool.GetGButton(card, "login", () => { GameSound.PlayClick(); OnLogin(); });
        account = FTool.GetGTextInput(card, "account");
        password = FTool.GetGTextInput(card, "password");
        if (password != null) password.DisplayAsPassword = true;
        // Enter in the account goes on to the password (or logs in when one is there); in the password it logs in.
        account?.OnSubmit.Add(() =>
        {
            if (password != null && password.Text.Length == 0 && !HasLaunchPassword()) password.RequestFocus();
            else OnLogin();
        });
        password?.OnSubmit.Add(OnLogin);
        account?.AddEventListener(UIEvents.FocusNext, () => password?.RequestFocus());
        password?.AddEventListener(UIEvents.FocusNext, () => account?.RequestFocus());
    }

    protected override void OnOpen()
    {
        pressed = false;
        GameSound.SceneMusic(GameSound.LoginMusic);
        var client = GameClient.ins;
        if (account != null && account.Text.Length == 0) account.Text = client?.User ?? "";
        if (password != null)
            password.PromptText = HasLaunchPassword() ? "已由启动参数提供，可留空" : "请输入密码";
        FTool.GetGTextField(card, "server", client == null ? "" : "本地服 · " + client.Settings.Server + ":" + client.Settings.Port);
        ShowState(client?.StateText ?? "正在读取配置…");
        var version = UpdateTool.ContentVersion();
        FTool.GetGTextField(view, "version", version.Length > 0 ? "版本 " + version : "");
        // The cursor waits where the player types first.
        if (account != null && account.Text.Length == 0) account.RequestFocus();
        else if (password != null && !HasLaunchPassword()) password.RequestFocus();
        AutoLogin();
    }

    private static bool HasLaunchPassword() => !string.IsNullOrEmpty(GameClient.ins?.Settings.Password);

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
        var name = account?.Text.Trim();
        // The panel may have opened before the settings were read: the settings' user stands in.
        if (string.IsNullOrEmpty(name)) name = client.User;
        if (account != null && account.Text.Trim().Length == 0) account.Text = name;
        if (string.IsNullOrEmpty(name))
        {
            ShowState("请输入账号");
            account?.RequestFocus();
            return;
        }
        pressed = true;
        if (client.Login(name, password?.Text))
        {
            ShowState(client.StateText);
            return;
        }
        ShowState(client.StateText);
        GamePanels.ShowPrompt(client.StateText);
        password?.RequestFocus();
    }

    private void OnState(string key, EventData? e)
    {
        if (e?.strValue == null) return;
        ShowState(e.strValue);
        AutoLogin();
        if (!pressed) return;
        switch ((NetState)e.intValue)
        {
            case NetState.Refused:
                GamePanels.ShowPrompt(e.strValue);
                // The next try starts from a cleared password, the account kept.
                if (password != null) { password.Text = ""; password.RequestFocus(); }
                pressed = false;
                break;
            case NetState.Disconnected:
                GamePanels.ShowPrompt("服务器连接失败，请确认服务器已开启后再试");
                pressed = false;
                break;
        }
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
        if (password != null) password.Text = "";
        Widgets.Stage.SetFocus(null);
        GamePanels.ShowPrompt("登录成功，欢迎回来 " + (GameClient.ins?.User ?? ""));
        GamePanels.ShowMain();
        Close();
    }

    private void ShowState(string text) => FTool.GetGTextField(card, "status", text);
}
