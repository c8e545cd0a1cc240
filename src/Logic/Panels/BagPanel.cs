/*
 * Holds a filtered snapshot of the latest stats message and draws one page of it into a fixed set
 * of rows. New stats and the page buttons all end in Refresh, which brings the page number back
 * into range before using it. A row button knows only its slot, so Use repeats Refresh's
 * page-to-index sum and the two must stay in step. Using an item leaves the snapshot alone; the
 * next stats message replaces it.
 */
using Framework;
using game;
using Widgets;

namespace Logic;

/// <summary>
/// The bag: the stacks of <see cref="PlayerStats.Bag"/> by name from the item table, five to a
/// page; "使用" sends <see cref="UseItemReq"/> (a potion heals, a weapon or armour is worn) and
/// the server answers with new stats.
/// </summary>
public sealed class BagPanel : ScriptPanel
{
    public const int PageSize = 5;
    private int page;
    private List<ItemStack> items = new();

    protected override void OnCreate()
    {
        OnClick("close", Close);
        OnClick("prev", () => { page--; Refresh(); });
        OnClick("next", () => { page++; Refresh(); });
        for (int i = 0; i < PageSize; i++)
        {
            // A lambda capturing i itself would see its final value, 5, on every button.
            int slot = i;
            if (FTool.GetGCom(view, "row" + i) is { } row) FTool.GetGButton(row, "use", () => Use(slot));
        }
    }

    /// <summary>
    /// KeepState keeps this event on the bus, so replay fills a panel opened after the stats
    /// arrived.
    /// </summary>
    public override void OnBarSetListener() => bar.AddEventListener(NetEvents.NET_PLAYER_STATS, OnStats, replay: true);

    private void OnStats(string key, EventData? e)
    {
        if (e?.objValue is not PlayerStats s) return;
        items = s.Bag.Where(b => b.Count > 0).ToList();
        SetText("gold", "金币  " + s.Gold.ToString("N0"));
        Refresh();
    }

    private void Refresh()
    {
        // Rounds up: 11 stacks give 15 / 5 = 3 pages. An empty bag still counts as one page, as
        // Math.Clamp throws when its maximum is below its minimum.
        int pages = Math.Max(1, (items.Count + PageSize - 1) / PageSize);
        page = Math.Clamp(page, 0, pages - 1);
        SetText("page", (page + 1) + " / " + pages);
        if (FTool.GetGObject(view, "empty", false) is { } empty) empty.Visible = items.Count == 0;
        var tables = GameTables.ins;
        for (int i = 0; i < PageSize; i++)
        {
            if (FTool.GetGCom(view, "row" + i) is not { } row) continue;
            int at = page * PageSize + i;
            row.Visible = at < items.Count;
            if (!row.Visible) continue;
            var stack = items[at];
            tables.Items.TryGetValue(stack.ItemId, out var cfg);
            bool worn = stack.ItemId == PlayerState.WeaponId || stack.ItemId == PlayerState.ArmourId;
            FTool.GetGTextField(row, "name", tables.ItemName(stack.ItemId) + (worn ? " (已装备)" : ""));
            FTool.GetGTextField(row, "count", "x" + stack.Count);
            FTool.GetGTextField(row, "desc", cfg == null ? "" : cfg.Kind switch { 1 => "武器 攻击+" + cfg.Attack, 2 => "护甲 防御+" + cfg.Defence, 3 => "恢复 " + cfg.Heal, _ => "材料" });
            if (FTool.GetGButton(row, "use") is { } use) use.Visible = cfg != null && cfg.Kind is >= 1 and <= 3;
        }
    }

    private void Use(int slot)
    {
        int at = page * PageSize + slot;
        if (at >= items.Count) return;
        var id = items[at].ItemId;
        if (!GameTables.ins.Items.TryGetValue(id, out var cfg)) return;
        if (!Net.Send(new UseItemReq { ItemId = id }))
        {
            GamePanels.ShowPrompt("未连接服务器");
            return;
        }
        Loger.Info("Logic: using " + cfg.Name);
        // Shown once the request is sent, before the server has answered.
        GamePanels.ShowPrompt(cfg.Kind == 3 ? "使用了 " + cfg.Name : "装备了 " + cfg.Name);
    }
}
