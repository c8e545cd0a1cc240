/*
 * Drives canvases in a headless host and checks where rectangles land, how much of an image its
 * fill covers, what a frame draws and which button receives a click. Tests that need a scene start
 * the host first and build their nodes with Child, while the fill test works on a bare Image.
 * Pointer tests pass canvas points through Screen, because input counts Y from the bottom.
 * Injected input and changed fades are checked after a host step, whereas rectangles are read back
 * at once.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.CanvasUI;

/// <summary>The engine's canvas UI: placement, fill, group fade, clicks and the pointer-over test.</summary>
public class CanvasTests
{
    /// <summary>
    /// Parents the node before adding the RectTransform, then sets the five layout values. Y runs
    /// downwards here: an anchor or pivot Y of 0 is the top edge and 1 the bottom. SizeDelta is
    /// added to the span between the anchors, so a negative value shrinks a stretched side.
    /// </summary>
    private static Node Child(Node parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return n;
    }

    // Pointer positions are bottom-left based; canvas rectangles top-left based.
    private static Vector2 Screen(HeadlessHost h, Vector2 gui) => new(gui.X, h.Options.ScreenHeight - gui.Y);

    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_in_their_parent()
    {
        using var host = HeadlessHost.Start(new HostOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var root = new Node("Canvas");
        var canvas = root.AddComponent<Canvas>();
        // Stretched along the bottom edge: the width is 800 - 100 = 700, centred from x = 50. The
        // bottom sits 20 above 600, so the top is 580 - 150 = 430.
        var box = Child(root, "Box", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-100, 150));
        // The box's centre is (400, 505); shifted 10 right and taken back by half of 200 by 50,
        // this gives (310, 480).
        var centered = Child(box, "Centered", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 0), new(200, 50));
        var corner = Child(box, "Corner", new(1, 0), new(1, 0), new(1, 0), Vector2.Zero, new(40, 30));
        Assert.Equal(new Rect(50, 430, 700, 150), box.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new Rect(310, 480, 200, 50), centered.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new Rect(710, 430, 40, 30), corner.GetComponent<RectTransform>()!.ScreenRect);

        var rt = centered.GetComponent<RectTransform>()!;
        // Before this the offsets are (-90, -25) and (110, 25). Moving the minimum has to leave
        // the maximum in place, so size and position change together.
        rt.OffsetMin = new Vector2(-50, -50);
        Assert.Equal(new Vector2(-50, -50), rt.OffsetMin);
        Assert.Equal(new Vector2(110, 25), rt.OffsetMax);

        // A reference resolution scales the design to the screen.
        canvas.ReferenceResolution = new Vector2(400, 300);
        // The scale is 800 / 400 = 2. In design units the corner is at (310, 130) and 40 by 30,
        // and each number doubles on screen. No step is needed for the new rectangle.
        Assert.Equal(new Rect(620, 260, 80, 60), corner.GetComponent<RectTransform>()!.ScreenRect);
    }

    /// <summary>
    /// The area is 100 by 10. Origin 1 fills from the far side, so a quarter starts at 100 - 25 =
    /// 75, and an amount of 2 is held to the full area.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 10)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 10)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 5)]
    [InlineData(FillMethod.Horizontal, 0, 2f, 0, 0, 100, 10)]
    public void A_filled_image_covers_its_fill_amount(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var img = new Image { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillAmount = amount };
        Assert.Equal(new Rect(x, y, w, h), img.Covered(new Rect(0, 0, 100, 10)).Area);
    }

    [Fact]
    public void A_group_fades_everything_below_it_and_hidden_nodes_draw_nothing()
    {
        using var host = HeadlessHost.Start();
        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        var panel = Child(root, "Panel", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>();
        var label = Child(panel, "Label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        label.AddComponent<Engine.UI.Text>().Content = "字 text";
        host.Step(); host.Step();
        int full = host.Headless.DrawCalls;
        Assert.True(full >= 2);
        var group = panel.AddComponent<CanvasGroup>();
        // The group sits on the panel, so zero alpha must silence the panel's own image as well as
        // the label under it.
        group.Alpha = 0;
        host.Step();
        Assert.Equal(0, host.Headless.DrawCalls);
        // With half alpha back and the label inactive, the panel's image is the one thing left to
        // draw.
        group.Alpha = 0.5f;
        label.SetActive(false);
        host.Step();
        Assert.Equal(1, host.Headless.DrawCalls);
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_unless_something_covers_it()
    {
        using var host = HeadlessHost.Start(new HostOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        var btn = Child(root, "Btn", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40));
        btn.AddComponent<Image>();
        var button = btn.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        // The button is centred on 800 by 600 and covers x 350 to 450 and y 280 to 320, so this
        // point hits it and (10, 10) misses.
        var on = Screen(host, new(400, 300));
        var off = Screen(host, new(10, 10));

        host.Input.MoveMouse(off); host.Step();
        Assert.False(Canvas.IsPointerOverUI());
        // Press and release go into separate frames, so the button sees both edges.
        host.Input.MouseDown(0, on); host.Step();
        Assert.True(Canvas.IsPointerOverUI());
        host.Input.MouseUp(0); host.Step();
        Assert.Equal(1, clicks);

        // Pressed over it, released elsewhere: no click.
        host.Input.MouseDown(0, on); host.Step();
        host.Input.MoveMouse(off); host.Input.MouseUp(0); host.Step();
        Assert.Equal(1, clicks);

        // A canvas above with a graphic over the button takes the pointer.
        var top = new Node("Top");
        // The higher sorting order puts this canvas in front. Its half-transparent image still
        // takes the pointer, so the count stays at 1.
        top.AddComponent<Canvas>().SortingOrder = 10;
        top.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        host.Step();
        host.Input.MouseDown(0, on); host.Step();
        host.Input.MouseUp(0); host.Step();
        Assert.Equal(1, clicks);
        // The image goes on being drawn but no longer stops the pointer, so the same press now
        // reaches the button.
        top.GetComponent<Image>()!.RaycastTarget = false;
        host.Input.MouseDown(0, on); host.Step();
        host.Input.MouseUp(0); host.Step();
        Assert.Equal(2, clicks);

        button.Interactable = false;
        host.Input.MouseDown(0, on); host.Step();
        host.Input.MouseUp(0); host.Step();
        Assert.Equal(2, clicks);
    }
}
