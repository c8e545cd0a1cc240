using Framework;
using Widgets;

namespace Logic;

/// <summary>
/// The main screen over the world: the player's card, currencies, the zone, a line of news and
/// the function buttons: 角色, 背包 and 任务 open their windows, "公告" the modal notice.
/// </summary>
public sealed class MainPanel : ScriptPanel
{
    protected override void OnCreate()
    {
        // The screen between the cards and buttons belongs to the world below.
        if (window != null) window.Opaque = false;
        // One glyph of each button's name as its emblem.
        foreach (var (button, icon) in new[] { ("role", "角"), ("bag", "包"), ("quest", "任"), ("notice", "告"), ("settings", "设"), ("voice", "音") })
            if (FTool.GetGCom(view, button) is { } b) FTool.GetGTextField(b, "icon", icon);
        OnClick("role", WorldPanels.ShowRole);
        OnClick("bag", WorldPanels.ShowBag);
        OnClick("quest", WorldPanels.ShowQuest);
        OnClick("notice", () => GamePanels.ShowDialog("系统公告",
            "欢迎来到云海仙途！\n本服为开发测试服，数据可能随时重置。",
            () => GamePanels.ShowPrompt("祝您游戏愉快")));
        OnClick("settings", GamePanels.ShowSettings);
        VoiceChat.BindButton(FTool.GetGButton(view, "voice"));
    }

    protected override void OnOpen()
    {
        GameSound.SceneMusic(GameSound.TownMusic);
        var client = GameClient.ins;
        SetText("name", client?.User ?? "");
        SetText("online", client == null || !client.IsLoggedIn ? "" : "在线 · 角色 " + client.PlayerId);
    }

    public override void OnBarSetListener()
    {
        // With replay: the notice the server pushed right after login, before this panel existed.
        bar.AddEventListener(NetEvents.NET_SERVER_PUSH, OnNews, replay: true);
        bar.AddEventListener(NetEvents.NET_CHAT_BROADCAST, OnNews);
        bar.AddEventListener(NetEvents.NET_STATE, OnState, replay: true);
        bar.AddEventListener(NetEvents.NET_PLAYER_STATS, OnStats, replay: true);
        bar.AddEventListener(WorldMgr.WORLD_ENTERED, (k, e) => SetText("zone", e?.strValue == "valley" ? "青云谷" : e?.strValue ?? ""));
        bar.AddEventListener(WorldMgr.WORLD_ME_CHANGED, (k, e) => { if (e?.objValue is ActorView me) ShowHp(me.Info.Hp, me.Info.MaxHp); });
    }

    private void OnStats(string key, EventData? e)
    {
        if (e?.objValue is not game.PlayerStats s) return;
        SetText("level", "Lv." + s.Level + "  攻击 " + s.Attack + "  防御 " + s.Defence);
        SetText("gold", s.Gold.ToString("N0"));
        ShowHp(s.Hp, s.MaxHp);
        // The blue bar is the experience towards the next level.
        if (FTool.GetGObject(view, "mp", false) is { } exp && FTool.GetGObject(view, "mpBack", false) is { } back)
            exp.Width = back.Width * Math.Clamp(s.ExpNext <= 0 ? 0 : s.Exp / (float)s.ExpNext, 0, 1);
    }

    private void ShowHp(int hp, int max)
    {
        if (FTool.GetGObject(view, "hp", false) is { } bar1 && FTool.GetGObject(view, "hpBack", false) is { } back)
            bar1.Width = back.Width * Math.Clamp(max <= 0 ? 0 : hp / (float)max, 0, 1);
    }

    private void OnNews(string key, EventData? e)
    {
        switch (e?.objValue)
        {
            case game.ServerPush push: SetText("chat", "[系统] " + push.Text); break;
            case game.ChatBroadcast chat: SetText("chat", "[世界] " + chat.Name + "：" + VoiceChat.Describe(chat.Text)); break;
        }
    }

    // Whether the loss of the connection was already told: every retry while it is down reports
    // the same state again, and the player hears of it once, until the session is back.
    private bool lossShown;

    private void OnState(string key, EventData? e)
    {
        if (e == null) return;
        var state = (NetState)e.intValue;
        SetText("online", state == NetState.LoggedIn ? "在线 · 角色 " + GameClient.ins?.PlayerId : e.strValue ?? "");
        if (state == NetState.LoggedIn) lossShown = false;
        else if (state == NetState.Disconnected && !lossShown)
        {
            lossShown = true;
            GamePanels.ShowPrompt("与服务器的连接已断开，正在重新连接…");
        }
    }
}
