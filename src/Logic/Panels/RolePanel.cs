/*
 * Fills the character window entirely from player stats messages. The listener asks for replay on
 * each opening, so OnStats can write the text, gear and experience bar from the kept record, then
 * rewrites them whenever new stats arrive.
 */
using Framework;
using game;
using Widgets;

namespace Logic;

/// <summary>The character: level, experience, health, attack and defence from <see cref="PlayerStats"/>, and the gear worn.</summary>
public sealed class RolePanel : ScriptPanel
{
    protected override void OnCreate() => OnClick("close", Close);

    public override void OnBarSetListener() => bar.AddEventListener(NetEvents.NET_PLAYER_STATS, OnStats, replay: true);

    private void OnStats(string key, EventData? e)
    {
        // Any other payload, or none, leaves the window as it was.
        if (e?.objValue is not PlayerStats s) return;
        var name = GameClient.ins?.User ?? "";
        SetText("stats", string.Join("\n",
            "名字    " + name,
            "等级    Lv." + s.Level,
            "经验    " + s.Exp + " / " + s.ExpNext,
            "生命    " + s.Hp + " / " + s.MaxHp,
            "攻击    " + s.Attack,
            "防御    " + s.Defence,
            "击杀    " + s.Kills));
        var items = GameTables.ins;
        SetText("gear", "武器  " + (s.WeaponId != 0 ? items.ItemName(s.WeaponId) : "赤手空拳")
                        + "\n护甲  " + (s.ArmourId != 0 ? items.ItemName(s.ArmourId) : "无")
                        + "\n\n在背包中使用武器或护甲即可装备。");
        // The float cast avoids integer division: 30 of 120 experience fills a quarter of the
        // back's width. An ExpNext of zero or less gives an empty bar.
        if (FTool.GetGObject(view, "exp", false) is { } bar1 && FTool.GetGObject(view, "expBack", false) is { } back)
            bar1.Width = back.Width * Math.Clamp(s.ExpNext <= 0 ? 0 : s.Exp / (float)s.ExpNext, 0, 1);
    }
}
