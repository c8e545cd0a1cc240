/*
 * Checks how UPanelMgr opens, orders, hides, reuses and destroys panels on an engine canvas.
 * Fixture builds the host, the canvas and a registered template, and its Show helper opens a
 * CountingPanel and steps frames until the view has loaded. The panel writes down each callback it
 * gets, so tests compare whole call sequences as well as the manager's two lists: items for open
 * panels, unItems for hidden ones kept for reuse. Loading takes frames, so a panel has an item
 * before it has a view, and some tests act in that gap.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework;

namespace Framework.Tests.Panels;

/// <summary>Panels over the engine's canvas UI: layers, reuse, closing while loading and close-all.</summary>
public class CanvasPanelTests
{
    public sealed class CountingPanel : UPanelBase
    {
        /// <summary>
        /// Static, so it outlives a single test; a test that counts new panels has to clear it
        /// first.
        /// </summary>
        public static readonly List<CountingPanel> Made = new();
        public readonly List<string> Calls = new();

        /// <summary>
        /// Makes a panel reachable even when the manager no longer lists it, as happens after a
        /// close during loading.
        /// </summary>
        protected override void Awake() => Made.Add(this);
        public ILogic? Logic;
        public int Events;

        public override void Init(bool isFrist) => Calls.Add($"Init({isFrist})");
        public override void ChangeTop(bool isTop) => Calls.Add($"Top({isTop})");
        public override void SetData(object? data) => Calls.Add($"Data({data})");
        public override void SetLogic(ILogic? logic) => Logic = logic;
        public override ILogic? GetLogic() => Logic;
        public override void OnClose() => Calls.Add("Close");
        private void OnTest(string e, EventData? d) => Events++;

        /// <summary>
        /// The call is noted each time, even when the registration is a repeat that gets ignored;
        /// Events shows how many registrations really count.
        /// </summary>
        public override void SetListener()
        {
            Calls.Add("Listen");
            AddEventListener("CANVAS_TEST", OnTest);
        }
    }

    private sealed class Logic1 : ILogic
    {
        public bool Compare(object value) => ReferenceEquals(this, value);
        public void Dispose() { }
    }

    /// <summary>
    /// Names the asset that Fixture registers, there without the ".prefab" ending.
    /// </summary>
    private const string Ui = "Panels/CanvasTest.prefab";

    private sealed class Fixture : IDisposable
    {
        public readonly FrameworkHost T = new();
        public readonly Canvas Canvas;
        public readonly UPanelMgr Mgr;

        public Fixture()
        {
            // ShowUI receives the panel class as a string, and this resolver turns the full type
            // name into a type.
            AppConfig.ins.CreateClazzByName = AppConfig.CreateByTypeName;
            Canvas = CanvasControls.CreateCanvas("UIRoot", new Vector2(1280, 720));
            // Placed before the manager is fetched, so a test can check that such leftovers are
            // removed.
            CanvasControls.CreateText(Canvas.Node, "Designer leftover", "x");
            var template = new Node("CanvasTest");
            // The size differs from the canvas on purpose; otherwise the check that a panel fills
            // the canvas would prove nothing.
            template.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 200);
            template.AddComponent<Image>();
            Engine.Resources.Register("Panels/CanvasTest", Template.FromNode(template));
            // Shows are built from the registered template, so the source node can go.
            Node.DestroyImmediate(template);
            // Fetched only after the canvas exists, because the tests expect the manager to be
            // using that canvas.
            Mgr = UPanelMgr.ins;
            T.Host.Step();
        }

        /// <summary>
        /// Opens a panel and, unless wait is false, steps until a view with this id is in either
        /// list. Both are searched because a panel may have been hidden meanwhile. The last match
        /// is returned; without waiting it can be null in spite of the return type.
        /// </summary>
        public CountingPanel Show(string id, bool isOne = false, int topState = 0, bool inClearAll = true, object? data = null, ILogic? logic = null, bool wait = true)
        {
            Mgr.ShowUI(id, typeof(CountingPanel).FullName!, Ui, "", isOne, topState, inClearAll, logic, data);
            if (wait) Assert.True(T.Host.StepUntil(() => Mgr.items.Concat(Mgr.unItems).Any(i => i.id == id && i.view != null), 60));
            return (CountingPanel?)Mgr.items.Concat(Mgr.unItems).LastOrDefault(i => i.id == id)?.view!;
        }

        public string[] Order() => Mgr.items.Select(i => i.id).ToArray();

        public void Dispose()
        {
            Node.Destroy(Mgr.Node);
            T.Dispose();
        }
    }

    [Fact]
    public void Panels_go_under_the_canvas_in_front_of_their_layer_and_the_front_one_is_told()
    {
        using var f = new Fixture();
        Assert.Same(f.Canvas, f.Mgr.canvas);
        var logic = new Logic1();
        var a = f.Show("A", data: 1, logic: logic);
        // The switch-on step registers as the view is made; the show asks once more after its data.
        Assert.Equal(new[] { "Listen", "Init(True)", "Data(1)", "Listen" }, a.Calls);
        Assert.Same(f.Canvas.Node, a.Node.Parent);
        Assert.DoesNotContain(f.Canvas.Node.Children, c => c.Name == "Designer leftover" && c.IsAlive);
        Assert.Equal(new Rect(0, 0, 1280, 720), a.Node.GetComponent<RectTransform>()!.ScreenRect);   // it fills the canvas
        Assert.Same(a, f.Mgr.GetItem(logic)!.view);

        var top = f.Show("Top", topState: 5);
        var b = f.Show("B");
        // B is opened last but stays behind Top, whose topState of 5 puts it in a higher layer.
        Assert.Equal(new[] { "A", "B", "Top" }, f.Order());
        // The first four calls are the opening sequence. Two panels have opened since, yet A is
        // told only once that it lost the front.
        Assert.Equal(new[] { "Top(False)" }, a.Calls.Skip(4));
        // The last sibling is the front one, so the node order has to match the order of the
        // items.
        Assert.Equal(f.Canvas.Node.ChildCount - 1, top.Node.SiblingIndex);
        Assert.True(top.Node.SiblingIndex > b.Node.SiblingIndex && b.Node.SiblingIndex > a.Node.SiblingIndex);

        // With isOne an open panel comes to the front and only gets the data.
        a.Calls.Clear();
        f.Show("A", isOne: true, data: 2);
        // A now stands in front even of Top, although this call passes topState 0.
        Assert.Equal(new[] { "B", "Top", "A" }, f.Order());
        Assert.Equal(new[] { "Top(True)", "Data(2)" }, a.Calls);
        Assert.Equal(1, f.Mgr.items.Count(i => i.id == "A"));
    }

    [Fact]
    public void A_hidden_panel_is_shown_again_without_loading_and_its_listeners_follow_it()
    {
        using var f = new Fixture();
        var a = f.Show("A");
        EventMgr.ins.Dispatch("CANVAS_TEST");
        Assert.Equal(1, a.Events);
        f.Mgr.CloseUI("A");
        Assert.False(a.Node.ActiveSelf);
        // A plain close keeps the view and moves its item to unItems, where the next show finds
        // it.
        Assert.Contains(f.Mgr.unItems, i => i.view == a && i.state == 3);
        EventMgr.ins.Dispatch("CANVAS_TEST");
        Assert.Equal(1, a.Events);

        a.Calls.Clear();
        f.Mgr.ShowUI("A", typeof(CountingPanel).FullName!, Ui, "");
        Assert.True(a.Node.ActiveSelf);
        // Switching the node on registers once (the view's own switch-on step); the show then asks again, which is ignored.
        Assert.Equal(new[] { "Listen", "Init(False)", "Data()", "Listen" }, a.Calls);
        Assert.Empty(f.Mgr.unItems);
        EventMgr.ins.Dispatch("CANVAS_TEST");
        // One dispatch adds one event although "Listen" was noted twice.
        Assert.Equal(2, a.Events);

        // Destroyed panels are gone for good; the next show makes a new one.
        f.Mgr.CloseUI(a, isDestroy: true);
        // Destruction takes effect with the frame, so IsAlive is checked only after a step.
        f.T.Host.Step();
        Assert.False(a.IsAlive);
        var again = f.Show("A");
        Assert.NotSame(a, again);
        Assert.Equal("Init(True)", again.Calls[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_closed_while_loading_is_initialised_once_then_closed_as_asked(bool destroy)
    {
        using var f = new Fixture();
        f.Mgr.ShowUI("Slow", typeof(CountingPanel).FullName!, Ui, "");
        Assert.Null(f.Mgr.GetItem("Slow")!.view);
        f.Mgr.CloseUI("Slow", destroy);
        // The item is gone from lookup at once, while the load it started carries on.
        Assert.Null(f.Mgr.GetItem("Slow"));
        // No frame has been stepped since the show, so the panel cannot be in the list yet and
        // clearing it loses nothing.
        CountingPanel.Made.Clear();
        Assert.True(f.T.Host.StepUntil(() => CountingPanel.Made.Count > 0, 60));
        var panel = CountingPanel.Made.Single();
        // The late view still goes through the whole opening sequence before Close, so OnClose
        // never meets a panel that was not initialised.
        Assert.Equal(new[] { "Listen", "Init(True)", "Data()", "Listen", "Close" }, panel.Calls);
        f.T.Host.Step();
        Assert.Empty(f.Mgr.items);
        if (destroy)
        {
            Assert.False(panel.IsAlive);
            Assert.Empty(f.Mgr.unItems);
        }
        else
        {
            Assert.False(panel.Node.ActiveSelf);
            Assert.Single(f.Mgr.unItems);
        }
        Assert.Empty(f.T.Errors);
    }

    [Fact]
    public void CloseAll_closes_only_the_panels_that_take_part()
    {
        using var f = new Fixture();
        var a = f.Show("A");
        var keep = f.Show("Keep", inClearAll: false);
        var b = f.Show("B");
        f.Mgr.CloseAll();
        Assert.Equal(new[] { "Keep" }, f.Order());
        Assert.False(a.Node.ActiveSelf || b.Node.ActiveSelf);
        Assert.True(keep.Node.ActiveSelf);
        // A and B are hidden for reuse, not destroyed.
        Assert.Equal(2, f.Mgr.unItems.Count);
        // Closing what is not open does nothing.
        f.Mgr.CloseUI("nothing");
        // This logic belongs to no panel, so the lookup by logic finds nothing to close.
        f.Mgr.CloseUI(new Logic1());
        Assert.Equal(new[] { "Keep" }, f.Order());
    }

    [Fact]
    public void A_class_that_is_no_canvas_panel_fails_the_show_and_leaves_nothing_behind()
    {
        using var f = new Fixture();
        f.Mgr.ShowUI("Bad", "NoSuchPanelClass", Ui, "");
        f.T.Host.Steps(5);
        Assert.Empty(f.Mgr.items);
        Assert.Contains(f.T.Errors, e => e.Contains("Bad"));
        // The failed show must not leave a half-built node under the canvas.
        Assert.Empty(f.Canvas.Node.Children.Where(c => c.IsAlive));
        f.Mgr.ShowUI("Plain", UICreateTool.PlainViewName, Ui, "");
        Assert.True(f.T.Host.StepUntil(() => f.Mgr.GetItem("Plain")?.view != null, 60));
        // Compares the exact type: PlainViewName yields UPanelBase itself, not a subclass.
        Assert.Equal(typeof(UPanelBase), f.Mgr.GetItem("Plain")!.view!.GetType());
    }

    [Fact]
    public void A_view_drops_its_listeners_when_switched_off_unless_they_were_kept()
    {
        using var f = new Fixture();
        var a = f.Show("A");
        // Switches the node directly, bypassing the manager, so the view alone has to drop its
        // listeners.
        a.Node.SetActive(false);
        EventMgr.ins.Dispatch("CANVAS_TEST");
        Assert.Equal(0, a.Events);
        a.Node.SetActive(true);
        EventMgr.ins.Dispatch("CANVAS_TEST");
        Assert.Equal(1, a.Events);
        a.CloseAutoListener();
        a.Node.SetActive(false);
        EventMgr.ins.Dispatch("CANVAS_TEST");
        // After CloseAutoListener the panel still hears events while switched off, so the count
        // rises.
        Assert.Equal(2, a.Events);
        Node.Destroy(a.Node);
        f.T.Host.Step();
        EventMgr.ins.Dispatch("CANVAS_TEST");
        // Destroying the node removes even the listeners that were kept.
        Assert.Equal(2, a.Events);
    }
}
