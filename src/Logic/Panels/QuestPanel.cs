using Framework;
using game;
using Widgets;

namespace Logic;

/// <summary>
/// The kill quest: a chain of goals counted by the server's <see cref="PlayerStats.Kills"/>; the
/// current goal is the first one not yet reached.
/// </summary>
public sealed class QuestPanel : ScriptPanel
{
    /// <summary>The chain: name, kills needed (in total), what it says.</summary>
    public static readonly (string Name, int Kills, string Text)[] Chain =
    [
        ("初试锋芒", 3, "青云镇外的灰狼越来越多了。\n击败 3 只怪物，证明你的实力。"),
        ("清剿狼群", 10, "狼群威胁着过往的商旅。\n击败 10 只怪物。"),
        ("南山毒蛛", 25, "南边山丘的毒蛛吐丝伤人。\n累计击败 25 只怪物。"),
        ("狼王之战", 50, "据说狼王盘踞在镇中广场。\n累计击败 50 只怪物，向狼王发起挑战！"),
    ];

    /// <summary>The goal for <paramref name="kills"/> kills and whether the whole chain is done.</summary>
    public static ((string Name, int Kills, string Text) Goal, int Index, bool Done) Current(int kills)
    {
        for (int i = 0; i < Chain.Length; i++) if (kills < Chain[i].Kills) return (Chain[i], i, false);
        return (Chain[^1], Chain.Length - 1, true);
    }

    protected override void OnCreate() => OnClick("close", Close);

    public override void OnBarSetListener() => bar.AddEventListener(NetEvents.NET_PLAYER_STATS, OnStats, replay: true);

    private void OnStats(string key, EventData? e)
    {
        int kills = (e?.objValue as PlayerStats)?.Kills ?? 0;
        var (goal, index, done) = Current(kills);
        SetText("name", "[主线 " + (index + 1) + "/" + Chain.Length + "] " + goal.Name + (done ? " (已完成)" : ""));
        SetText("desc", goal.Text);
        SetText("progress", "击杀 " + Math.Min(kills, goal.Kills) + " / " + goal.Kills);
        SetText("reward", done ? "恭喜！你已完成全部任务。" : "奖励：经验与金币随击杀获得，怪物会掉落战利品。");
        if (FTool.GetGObject(view, "bar", false) is { } fill && FTool.GetGObject(view, "barBack", false) is { } back)
            fill.Width = back.Width * Math.Clamp(kills / (float)goal.Kills, 0, 1);
    }
}
