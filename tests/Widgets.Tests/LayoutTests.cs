/*
 * Checks how layout follows state held elsewhere: a controller's page drives gears, a target's
 * size or position drives relations, and window order drives the modal backdrop. Each test opens
 * its own UiHost, changes one input at a time and compares exact positions or child order.
 * Controller and relation tests take their numbers from the Panel component in TestPackages.Basic,
 * so editing that JSON changes the values expected here.
 */
using System.Numerics;
using Widgets;

namespace Widgets.Tests;

public class LayoutTests
{
    [Fact]
    public void Controllers_switch_pages_apply_gears_and_raise_one_change_event()
    {
        using var ui = new UiHost();
        TestPackages.AddBasic();
        var panel = (UIComponent)UIPackage.CreateObject("Test", "Panel")!;
        var c1 = panel.GetController("c1")!;
        var label = panel.GetChild("label")!;
        var box = panel.GetChild("box")!;
        Assert.Equal("a", c1.SelectedPage);
        // The display gear of label lists only page b, so the label is hidden on the initial page
        // a.
        Assert.False(label.InternalVisible);
        int changes = 0;
        c1.OnChanged.Add(() => changes++);

        c1.SelectedPage = "b";
        Assert.True(label.InternalVisible);
        Assert.Equal(new Vector2(50, 60), box.Position);
        c1.SelectedIndex = 1;   // same page: no event
        c1.SelectedIndex = 0;
        Assert.Equal(Vector2.Zero, box.Position);
        // Two real changes count, a to b and b to a; assigning index 1 while it was already
        // selected adds nothing.
        Assert.Equal(2, changes);
        Assert.Equal(1, c1.PreviousIndex);
        Assert.Throws<ArgumentException>(() => c1.SelectedPage = "zzz");
        Assert.Throws<ArgumentOutOfRangeException>(() => c1.SelectedIndex = 2);
    }

    [Fact]
    public void Relations_to_the_root_follow_screen_resizes()
    {
        using var ui = new UiHost();
        TestPackages.AddBasic();
        var panel = (UIComponent)UIPackage.CreateObject("Test", "Panel")!;
        ui.UiRoot.AddChild(panel);
        // The panel takes the root's size before the relation is added, so both later grow by the
        // same amount. Going from 400x300 to 800x600 moves corner by 400 and 300, from (380, 280)
        // to (780, 580).
        panel.SetSize(ui.UiRoot.Width, ui.UiRoot.Height);
        panel.AddRelation(ui.UiRoot, RelationType.Size);
        var corner = panel.GetChild("corner")!;
        var bg = panel.GetChild("bg")!;
        Assert.Equal(new Vector2(780, 580), corner.Position);   // 20 from the right and bottom of 800x600

        ui.Host.Headless.ScreenWidth = 1024;
        ui.Host.Headless.ScreenHeight = 768;
        ui.Host.Step();
        Assert.Equal(new Vector2(1024, 768), ui.UiRoot.Size);
        Assert.Equal(new Vector2(1024, 768), panel.Size);
        Assert.Equal(new Vector2(1024, 768), bg.Size);
        Assert.Equal(new Vector2(1004, 748), corner.Position);

        // A sibling target drags its dependents along when it moves.
        var a = new UIGraph(); var b = new UIGraph();
        panel.AddChild(a); panel.AddChild(b);
        b.SetXY(50, 50);
        b.AddRelation(a, RelationType.LeftLeft);
        a.SetXY(10, 0);
        // LeftLeft passes on the target's shift, not its position: a moves by 10, so b goes from
        // 50 to 60.
        Assert.Equal(60, b.X);
        a.Dispose();
        // Disposing a target also removes the relations that point at it.
        Assert.Equal(0, b.Relations.Count);
    }

    [Fact]
    public void Windows_stack_with_the_modal_backdrop_below_the_top_most_modal_one()
    {
        using var ui = new UiHost();
        UIWindow Win(bool modal)
        {
            var content = new UIComponent();
            content.SetSize(200, 100);
            return new UIWindow { ContentPane = content, Modal = modal };
        }
        var w1 = Win(true); var w2 = Win(false); var w3 = Win(true);
        int shown = 0;
        w3.OnShownEvent.Add(() => shown++);
        w1.Show(); w2.Show(); w3.Show();
        var root = ui.UiRoot;
        var layer = root.ModalLayer;
        Assert.Equal(new UIObject[] { w1, w2, layer, w3 }, root.Children);
        Assert.Equal(1, shown);
        Assert.Equal(new Vector2(200, 100), w3.Size);

        // The backdrop takes the touches meant for what lies below it.
        Assert.Same(layer, root.HitTest(new Vector2(700, 500)));

        w3.Hide();
        // With w3 gone, w1 is the top-most modal window, so the backdrop moves below it and w2
        // stays above both.
        Assert.Equal(new UIObject[] { layer, w1, w2 }, root.Children);
        w1.BringToFront();
        Assert.Equal(new UIObject[] { w2, layer, w1 }, root.Children);
        w1.HideImmediately();
        Assert.Equal(new UIObject[] { w2 }, root.Children);
        Assert.False(root.HasModalWindow);
        // Without a modal window the backdrop has left the root, so the same point that hit it
        // before now hits nothing.
        Assert.Null(root.HitTest(new Vector2(700, 500)));
    }
}
