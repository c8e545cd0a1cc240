/*
 * Builds the form with CanvasControls, lets it lay out, then plays a fixed script of mouse and
 * keyboard input and compares the control values and one screenshot pixel. Control positions are
 * counted from the panel's top left corner, and the panel itself sits 20 units inside the canvas.
 * The script's order matters: typed text goes to whichever control has the focus, which moves from
 * name to password to note by Tab, and the dropdown is opened last so that its filter gets the
 * final typing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EndToEnd.Tests.Window;

/// <summary>
/// A canvas form with every control in a window (under xvfb-run), filled in through injected
/// input: typed Chinese and Latin text, a password, a multi-line note, toggles, a slider, a scrolled list
/// and an open dropdown narrowed by its filter. The screenshot stays in the temp folder as
/// canvas-form.png to be looked at.
/// </summary>
public sealed class CanvasFormWindowTests
{
    private const int W = 1024, H = 640;

    /// <summary>
    /// GUI positions count down from the top and mouse positions up from the bottom, so y is
    /// flipped: 100 becomes 540 at a height of 640.
    /// </summary>
    private static Vector2 Screen(Vector2 gui) => new(gui.X, H - gui.Y);

    /// <summary>
    /// The centre in GUI coordinates. Needs a RectTransform that already has a screen rectangle,
    /// and throws otherwise, so call it only after a layout step.
    /// </summary>
    private static Vector2 Center(Component c) => c.Node.GetComponent<RectTransform>()!.ScreenRect!.Value.Center;

    /// <summary>
    /// Press and release get a frame each, so the control sees both as separate events.
    /// </summary>
    private static void Click(WindowHost host, Vector2 gui)
    {
        host.Input.MouseDown(0, Screen(gui)); host.Step();
        host.Input.MouseUp(0); host.Step();
    }

    [Fact]
    public void A_form_with_every_control_takes_input_and_draws()
    {
        Log.EchoToConsole = false;
        using var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, FixedTimeInWindow = true });
        // The canvas has the size of the window, so one unit is one pixel and the pixel check at
        // the end can use layout numbers.
        var canvas = CanvasControls.CreateCanvas("Form", new Vector2(W, H));
        var root = canvas.Node;
        var panel = CanvasControls.CreateImage(root, "Panel", CanvasTheme.Panel);
        CanvasControls.Fill(panel.Node, 20, 20, 20, 20);
        var p = panel.Node;
        var title = CanvasControls.CreateText(p, "Title", "地图设置 Map settings", 26, TextAnchor.MiddleLeft, 600, 40);
        CanvasControls.Place(title.Node, 24, 12, 600, 40);

        // The height in the node name keeps the labels apart, as each stands in a row of its own.
        Text Label(string s, float y) { var t = CanvasControls.CreateText(p, "L" + y, s); CanvasControls.Place(t.Node, 24, y, 130, 36); return t; }
        Label("名称 Name", 64);
        var name = CanvasControls.CreateInputField(p, "Name", "输入地图名");
        CanvasControls.Place(name.Node, 160, 64, 300, 36);
        Label("密码", 112);
        var pass = CanvasControls.CreateInputField(p, "Password", "password");
        pass.ContentType = InputContentType.Password;
        CanvasControls.Place(pass.Node, 160, 112, 300, 36);
        Label("备注 Note", 160);
        var note = CanvasControls.CreateInputField(p, "Note", "", InputLineType.MultiLineNewline);
        CanvasControls.Place(note.Node, 160, 160, 300, 90);
        var sceneLabel = CanvasControls.CreateText(p, "SceneLabel", "场景 Scene");
        CanvasControls.Place(sceneLabel.Node, 660, 380, 200, 24);
        // Three names contain Forest, at indices 0, 4 and 7. The filter typed later in lower case
        // must leave just these.
        var scene = CanvasControls.CreateDropdown(p, "Scene", new[] { "Forest", "Desert Camp", "Frozen Lake", "火山 Volcano", "Forest Edge", "City", "Harbour", "Forest Deep" });
        CanvasControls.Place(scene.Node, 660, 404, 280, 36);

        var groupNode = CanvasControls.CreateNode(p, "Group");
        var group = groupNode.AddComponent<ToggleGroup>();
        // Walk and Block share the group, so turning one on turns the other off. Grid is outside
        // it and switches alone.
        var t1 = CanvasControls.CreateToggle(p, "Walk", "可行走 Walk", group);
        var t2 = CanvasControls.CreateToggle(p, "Block", "禁止 Block", group);
        var t3 = CanvasControls.CreateToggle(p, "Grid", "显示网格 Grid");
        CanvasControls.Place(t1.Node, 160, 266, 150, 32);
        CanvasControls.Place(t2.Node, 320, 266, 150, 32);
        CanvasControls.Place(t3.Node, 160, 306, 200, 32);
        // On from the start, so that the later click on Block has something to turn off.
        t1.IsOn = true;

        var list = CanvasControls.CreateScrollView(p, "Cells", 400, 300);
        CanvasControls.Place(list.Node, 540, 64, 400, 300);
        // Thirty rows of 30 units need at least 900 in a view 300 high, so there is something to
        // scroll.
        for (int i = 0; i < 30; i++)
        {
            var row = CanvasControls.CreateButton(list.Content!.Node, "Row" + i, $"格子 Cell {i:00}", 0, 30);
            row.Node.GetComponentInChildren<Text>()!.Alignment = TextAnchor.MiddleLeft;
        }
        var tex = new Texture2D(32, 32);
        // A checkerboard of squares 8 pixels wide, four by four over the texture.
        for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++) tex.SetPixel(x, y, ((x / 8 + y / 8) % 2 == 0) ? new Color(0.9f, 0.6f, 0.2f) : new Color(0.2f, 0.3f, 0.5f));
        var raw = CanvasControls.CreateRawImage(p, "Preview", tex, 96, 96);
        CanvasControls.Place(raw.Node, 540, 390, 96, 96);
        var fill = CanvasControls.CreateImage(p, "Progress", CanvasTheme.Accent, 280, 16);
        fill.Type = ImageType.Filled;
        // Fills 195 of the bar's 300 units, which leaves the pixel tested at the end well inside
        // the coloured part.
        fill.FillAmount = 0.65f;
        CanvasControls.Place(fill.Node, 160, 440, 300, 16);
        Label("笔刷 Brush", 480);
        var brush = CanvasControls.CreateSlider(p, "Brush", 1, 9, 3, 300, 24);
        CanvasControls.Place(brush.Node, 160, 486, 300, 24);
        brush.WholeNumbers = true;
        var save = CanvasControls.CreateButton(p, "Save", "保存 Save");
        CanvasControls.Place(save.Node, 160, 360, 140, 40);
        int saved = 0;
        save.OnClick.AddListener(() => saved++);
        var cancel = CanvasControls.CreateButton(p, "Cancel", "取消");
        CanvasControls.Place(cancel.Node, 320, 360, 140, 40);
        cancel.Interactable = false;
        // Layout has to run before Center can read any screen rectangle.
        host.Steps(2);

        // The Chinese part comes through the window system's clipboard, the rest as typed characters.
        Clipboard.Text = "森林 ";
        // Checked on its own first, so a clipboard failure is not mistaken for a failed paste.
        Assert.Equal("森林 ", Clipboard.Text);
        Click(host, Center(name));
        // Control stays down over the frame in which V is pressed and is let go only in the next
        // one.
        host.Input.KeyDown(KeyCode.LeftControl); host.Input.KeyPress(KeyCode.V); host.Step();
        host.Input.KeyUp(KeyCode.LeftControl); host.Step();
        host.Input.Type("map_01"); host.Step();
        host.Input.KeyPress(KeyCode.Tab); host.Step();
        host.Input.Type("s3cret!"); host.Step();
        host.Input.KeyPress(KeyCode.Tab); host.Step();
        host.Input.Type("第一行"); host.Step();
        // In this multi-line field Return adds a line break instead of ending the input.
        host.Input.KeyPress(KeyCode.Return); host.Step();
        host.Input.Type("second line"); host.Step();
        Click(host, Center(t2));
        Click(host, Center(t3));
        Click(host, Center(save));
        var brushRect = brush.Node.GetComponent<RectTransform>()!.ScreenRect!.Value;
        // Leaves 12 units at each end of the slider out of the track. Three quarters along a range
        // of 1 to 9 is 1 + 8 × 0.75 = 7, the value expected below.
        Click(host, new Vector2(brushRect.X + 12 + (brushRect.Width - 24) * 0.75f, brushRect.Center.Y));
        // The wheel acts on what is under the mouse, so the pointer moves over the list first.
        // Scrolling down takes the normalized position below 1, its value at the top.
        host.Input.MoveMouse(Screen(Center(list))); host.Input.Scroll(-3); host.Step();
        Click(host, Center(scene));
        host.Input.Type("forest"); host.Step();
        host.Input.KeyPress(KeyCode.DownArrow); host.Step();
        // Only moves the pointer over a row, without a press, and leaves it there for the
        // screenshot.
        host.Input.MoveMouse(Screen(Center(list.Content!.Node.Find("Row6")!.GetComponent<Button>()!))); host.Step();

        Assert.Equal("森林 map_01", name.Text);
        Assert.Equal("s3cret!", pass.Text);
        Assert.Equal("第一行\nsecond line", note.Text);
        Assert.True(t2.IsOn && !t1.IsOn && t3.IsOn);
        Assert.Equal(1, saved);
        Assert.Equal(7, brush.Value);
        Assert.True(scene.IsExpanded);
        Assert.Equal(new[] { 0, 4, 7 }, scene.VisibleOptions);
        Assert.True(list.VerticalNormalizedPosition < 1);

        var path = Path.Combine(Path.GetTempPath(), "canvas-form.png");
        // This only requests the picture; the following step draws the frame, so the file can be
        // loaded after it.
        host.ScreenshotNextFrame(path);
        host.Step();
        var png = PngImage.Load(path);
        Assert.Equal((W, H), (png.Width, png.Height));
        // The panel's colour fills most of it; the accent of the progress bar shows where it was put.
        var accent = png[160 + 20 + 20, 440 + 20 + 8];
        // The point is (200, 468): the bar's place at (160, 440), plus 20 each way for the panel,
        // then 20 into the bar and 8 down, half its height.
        Assert.True(accent.B > 180 && accent.R < 120, $"progress bar pixel {accent}");
    }
}
