/*
 * Checks item creation, scrolling, clicking and recycling in UIList. MakeList builds a 200x150
 * virtual list of 30-high items with a gap of 2, and AssertShowsExactlyTheItemsInView recomputes
 * from the scroll position which items must exist, then compares index, title and position. The
 * last test uses a plain list, where each item has its own child.
 */
using System.Numerics;
using Widgets;

namespace Widgets.Tests;

public class ListTests
{
    private static UIList MakeList(UiHost ui, int items)
    {
        TestPackages.AddBasic();
        var list = new UIList { DefaultItem = "ui://Test/Item", LineGap = 2 };
        list.SetSize(200, 150);
        // The renderer and virtual mode are set before NumItems, so the first items bound already
        // get their titles.
        list.ItemRenderer = (i, o) => ((UIButton)o).Title = "item " + i;
        ui.UiRoot.AddChild(list);
        list.SetVirtual();
        list.NumItems = items;
        return list;
    }

    private static void AssertShowsExactlyTheItemsInView(UIList list)
    {
        const float step = 32; // 30 high + 2 gap
        float top = list.ScrollPane!.PosY;
        // An item that starts exactly at the bottom edge is out of view, hence the ceiling minus
        // one. At top 16 the view ends at 166, so items 0 to 5 show; at top 0 it ends at 150, so
        // items 0 to 4 show.
        int first = (int)(top / step), last = Math.Min(list.NumItems - 1, (int)MathF.Ceiling((top + list.Height) / step) - 1);
        Assert.Equal(last - first + 1, list.NumChildren);
        for (int i = first; i <= last; i++)
        {
            var o = (UIButton)list.GetItemObject(i)!;
            Assert.Equal("item " + i, o.Title);
            Assert.Equal(i * step, o.Y);
        }
    }

    [Fact]
    public void A_virtual_list_keeps_only_the_items_in_view_and_rebinds_them_while_scrolling()
    {
        using var ui = new UiHost();
        var list = MakeList(ui, 1000);
        // The gap counts only between items, so the last one adds none: 32000 - 2 = 31998.
        Assert.Equal(1000 * 32 - 2, list.ContentSize.Y);
        AssertShowsExactlyTheItemsInView(list);
        // 99999 lies past the end and is clamped to 31998 - 150 = 31848, which shows items 995 to
        // 999.
        foreach (var pos in new[] { 16f, 500f, 12345f, 99999f, 0f })
        {
            list.ScrollPane!.PosY = pos;
            AssertShowsExactlyTheItemsInView(list);
        }
        Assert.Equal(list.ScrollPane!.MaxY, 1000 * 32 - 2 - 150);

        list.NumItems = 3;
        Assert.Equal(3, list.NumChildren);
        Assert.Equal(0, list.ScrollPane.PosY);
        list.NumItems = 0;
        Assert.Equal(0, list.NumChildren);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_cancels_the_click_on_the_item()
    {
        using var ui = new UiHost();
        var list = MakeList(ui, 100);
        var clicked = new List<int>();
        // Children of a virtual list are just the items in view, so a child index must be
        // converted to an item index.
        list.OnClickItem.Add(c => clicked.Add(list.ChildIndexToItemIndex(list.GetChildIndex((UIObject)c.Data!))));

        ui.Click(new Vector2(50, 40));   // item 1 (32..62)
        Assert.Equal(new[] { 1 }, clicked);
        Assert.Equal(1, list.SelectedIndex);
        Assert.True(((UIButton)list.GetItemObject(1)!).Selected);

        ui.TouchDown(0, new Vector2(50, 140));
        ui.TouchMove(0, new Vector2(50, 120));   // past the scroll threshold: scrolling starts here
        ui.TouchMove(0, new Vector2(50, 20));    // 100 px up
        ui.TouchUp(0);
        // Scrolling counts from the move that crossed the threshold: 120 - 20 = 100, without the
        // first 20 pixels.
        Assert.Equal(100, list.ScrollPane!.PosY);
        Assert.Equal(new[] { 1 }, clicked);
        AssertShowsExactlyTheItemsInView(list);

        ui.Host.Input.MoveMouse(ui.Screen(new Vector2(50, 50)));
        ui.Host.Input.Scroll(-1);
        ui.Host.Step();
        // One wheel notch down adds 40 to the 100 already scrolled.
        Assert.Equal(140, list.ScrollPane.PosY);
    }

    [Fact]
    public void Item_providers_choose_the_component_per_index_and_lists_can_be_plain()
    {
        using var ui = new UiHost();
        TestPackages.AddBasic();
        var list = new UIList { DefaultItem = "ui://Test/Item" };
        list.SetSize(200, 400);
        list.ItemProvider = i => i % 2 == 0 ? null : "ui://Test/Button";
        ui.UiRoot.AddChild(list);
        list.NumItems = 4;
        // A null from the provider falls back to DefaultItem, so even indices give Item and odd
        // ones Button.
        Assert.Equal(new[] { "ui://Test/Item", "ui://Test/Button", "ui://Test/Item", "ui://Test/Button" }, list.Children.Select(c => c.ResourceUrl));
        // Heights alternate between 30 and 40 with no gap, which gives the tops 0, 30, 70 and 100.
        Assert.Equal(new[] { 0f, 30f, 70f, 100f }, list.Children.Select(c => c.Y));
        // Recycling reuses the same objects.
        var first = list.GetChildAt(0);
        list.NumItems = 0;
        list.NumItems = 1;
        Assert.Same(first, list.GetChildAt(0));
    }
}
