/*
 * Builds the editor's whole control tree in code. Build creates the canvas, fills it through the
 * private helpers with panels, mode toggles and dialogs, and adds the main screen component last.
 * Node names act as lookup keys for the screen components, so renaming or reparenting a node can
 * break a screen even though the layout still looks right. Sizes are in units of the 1280×720
 * design, with y growing downwards, so controls anchored to the bottom edge use negative offsets.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework;
using static Engine.UI.CanvasControls;

namespace Client.Editor;

/// <summary>
/// The editor's canvas: the node names and paths the screens look up are fixed; the look is this
/// file's. Designed for 1280×720 and scaled to the window.
/// </summary>
public static class EditorLayout
{
    private static readonly Color PanelColor = new(0.1f, 0.11f, 0.13f, 0.88f);

    /// <summary>
    /// Returns the canvas's root node. Besides building the tree it changes state outside it: it
    /// stores the new screen on the given logic and, through Chooser, replaces the static
    /// FileChooser.Fallback.
    /// </summary>
    public static Node Build(MapEditorLogic logic)
    {
        var canvas = CreateCanvas("Canvas", new Vector2(1280, 720));
        var root = canvas.Node;

        var bar = CreateImage(root, "titlebar", PanelColor, 380, 30);
        Place(bar.Node, 8, 4, 380, 30);
        var title = CreateText(root, "title", MapEditorUI.AppTitle, 20, TextAnchor.MiddleLeft, 370, 30);
        Place(title.Node, 14, 4, 370, 30);
        var statusBar = CreateImage(root, "statusbar", PanelColor, 930, 24);
        // Anchored to the bottom left: the lower edge sits 58 above the window's bottom, just
        // clear of the mode bar, which covers 8 to 52. Starting at x 194 keeps it right of the
        // menu panels, which end at 188.
        Place(statusBar.Node, new(0, 1), new(0, 1), new(0, 1), new(194, -58), new(930, 24));
        var status = CreateText(root, "status", "", 15, TextAnchor.MiddleLeft, 900, 24);
        Place(status.Node, new(0, 1), new(0, 1), new(0, 1), new(200, -58), new(900, 24));

        // Left: scene, grid and file; then the map's name and counters.
        var left2 = Panel(root, "leftgroup2", 8, 38, 180, 132);
        Stack(left2, Button(left2, "createmap", "打开场景"), Button(left2, "creategrid", "生成网格"), Button(left2, "openfile", "打开地图文件"));
        var left1 = Panel(root, "leftgroup1", 8, 176, 180, 132);
        var fileName = CreateInputField(left1, "filename", "文件名", width: 164);
        var monsters = CreateInputField(left1, "monstercount", "怪物数量", width: 164);
        monsters.ReadOnly = true;
        var born = CreateInputField(left1, "bornpoint", "出生点", width: 164);
        born.ReadOnly = true;
        Stack(left1, fileName.Node, monsters.Node, born.Node);

        // Right: saving.
        var right = Panel(root, "rightgroup", 0, 38, 180, 92, rightAligned: true);
        Stack(right, Button(right, "savefile", "保存 (Ctrl+S)"), Button(right, "othersave", "另存到目录…"));

        // Top right: what is under the pointer.
        var info = Panel(root, "righttop", 0, 136, 260, 150, rightAligned: true);
        InfoRow(info, "Text", "世界坐标", 8);
        InfoRow(info, "Text (1)", "格子", 36);
        var detail = CreateText(info, "Text (4)", "", 16, TextAnchor.UpperLeft, 244, 80);
        Place(detail.Node, 8, 64, 244, 80);

        // Top centre: the edits.
        var top = Panel(root, "centertop", 0, 4, 492, 44, centred: true);
        // The widths have to fit by hand: 8 + 100 + 4 * (4 + 90) = 484 of the panel's 492. A
        // further button needs a wider panel.
        Row(top, Button(top, "shuaxin", "取消选择", 100), Button(top, "xiugai", "修改", 90), Button(top, "shanchu", "删除", 90),
            Button(top, "undo", "撤销", 90), Button(top, "redo", "重做", 90));

        // Bottom centre: the modes.
        var bottom = Panel(root, "centerbottom", 0, 0, 1000, 44, centred: true, bottomAligned: true);
        var group = bottom.AddComponent<ToggleGroup>();
        // Lets the designer switch the active mode off again, leaving no mode selected.
        group.AllowSwitchOff = true;
        string[] labels = ["怪物", "出生点", "禁行", "装饰", "随机怪物", "藏宝区", "安全区", "躲避区", "战斗区"];
        var toggles = new List<Node>();
        for (int i = 0; i < labels.Length; i++)
        {
            // The node name is the mode's path without its "centerbottom/" prefix. Labels are
            // matched to ToggleModes by index alone, so both lists must keep the same order, and
            // ToggleModes needs at least as many entries as there are labels.
            var name = MapEditorUI.ToggleModes[i].Path["centerbottom/".Length..];
            toggles.Add(CreateToggle(bottom, name, labels[i], group, 106).Node);
        }
        // Nine toggles of 106 with gaps of 4 end at 8 + 9 * 106 + 8 * 4 = 994, inside the panel's
        // 1000; a tenth would stick out.
        Row(bottom, toggles.ToArray());

        SceneDialog(root);
        MonsterDialog(root);
        ValuesDialog(root, "AddDecorate", "添加装饰", [("id", "装饰id"), ("scale", "缩放"), ("collider", "碰撞(0/1)")]).AddComponent<AddDecorateUI>();
        ValuesDialog(root, "AddRandomMonster", "随机怪物", [("id", "怪物id"), ("wave", "波数"), ("count", "格子数")]).AddComponent<AddRandomMonsterUI>();
        Menu(root);
        Prompt(root);
        Chooser(root);
        MessageBox(root);

        // The screen finds its controls when it wakes, after the whole tree exists.
        var ui = root.AddComponent<MapEditorUI>();
        // EditorQuit reads this reference to ask about unsaved changes; while it is null, the
        // window closes without asking.
        logic.mapEditorUI = ui;
        return root;
    }

    // ---- pieces ----

    private static Node Panel(Node parent, string name, float x, float y, float w, float h, bool rightAligned = false, bool centred = false, bool bottomAligned = false)
    {
        var img = CreateImage(parent, name, PanelColor, w, h);
        // The same point serves as anchor and pivot, so x and y become insets from the chosen
        // edge. Right and bottom alignment add a margin of 8: y = 96 at the bottom gives -104.
        // Centred panels take x as it is, and rightAligned wins if both are set.
        float ax = rightAligned ? 1 : centred ? 0.5f : 0, ay = bottomAligned ? 1 : 0;
        Place(img.Node, new(ax, ay), new(ax, ay), new(ax, ay), new(rightAligned ? -8 - x : x, bottomAligned ? -8 - y : y), new(w, h));
        return img.Node;
    }

    /// <summary>
    /// The default width of 164 fills a panel 180 wide with a margin of 8 on either side.
    /// </summary>
    private static Node Button(Node parent, string name, string label, float width = 164) => CreateButton(parent, name, label, width).Node;

    /// <summary>Places children top to bottom with a margin.</summary>
    private static void Stack(Node panel, params Node[] children)
    {
        // Uses the size each child already has: after a first child 36 high, the second starts at
        // 8 + 36 + 6 = 50. The panel is not resized, so its caller must choose a height that fits.
        float y = 8;
        foreach (var c in children)
        {
            var rt = RectOf(c);
            Place(c, 8, y, rt.SizeDelta.X, rt.SizeDelta.Y);
            y += rt.SizeDelta.Y + 6;
        }
    }

    /// <summary>Places children left to right with a margin.</summary>
    private static void Row(Node panel, params Node[] children)
    {
        float x = 8;
        foreach (var c in children)
        {
            var rt = RectOf(c);
            Place(c, x, 6, rt.SizeDelta.X, rt.SizeDelta.Y);
            x += rt.SizeDelta.X + 4;
        }
    }

    private static void InfoRow(Node panel, string name, string caption, float y)
    {
        var label = CreateText(panel, name, caption, 16, TextAnchor.MiddleLeft, 90, 26);
        Place(label.Node, 8, y, 90, 26);
        // The value is a child of the caption, so its x of 90 counts from the caption, and it is
        // found under the row's name followed by "/Text".
        var value = CreateText(label.Node, "Text", "", 16, TextAnchor.MiddleLeft, 150, 26);
        Place(value.Node, 90, 0, 150, 26);
    }

    private static Node Dialog(Node root, string name, string caption, float w, float h)
    {
        var img = CreateImage(root, name, CanvasTheme.Panel, w, h);
        Place(img.Node, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(w, h));
        var t = CreateText(img.Node, "Caption", caption, 20, TextAnchor.MiddleLeft, w - 60, 34);
        Place(t.Node, 14, 6, w - 60, 34);
        var close = CreateButton(img.Node, "close", "×", 34, 30);
        Place(close.Node, new(1, 0), new(1, 0), new(1, 0), new(-6, 6), new(34, 30));
        // Closing only hides the dialog; its nodes and their contents stay for the next time it is
        // shown. Dialogs that need more than this hide the button or add a second listener.
        close.OnClick.AddListener(() => img.Node.SetActive(false));
        return img.Node;
    }

    /// <summary>A caption node holding one input field named "InputField".</summary>
    private static InputField LabelledInput(Node parent, string name, string caption, float x, float y, float labelWidth = 90, float fieldWidth = 200)
    {
        // The label is as wide as caption and field together, because the field is its child and
        // sits inside it, labelWidth from its left edge.
        var label = CreateText(parent, name, caption, 0, TextAnchor.MiddleLeft, labelWidth + fieldWidth, 36);
        Place(label.Node, x, y, labelWidth + fieldWidth, 36);
        var field = CreateInputField(label.Node, "InputField", "", width: fieldWidth);
        Place(field.Node, labelWidth, 0, fieldWidth, 36);
        return field;
    }

    private static void SceneDialog(Node root)
    {
        var d = Dialog(root, "CreateMap", "打开场景", 460, 220);
        var label = CreateText(d, "Text (1)", "场景", 0, TextAnchor.MiddleLeft, 430, 36);
        Place(label.Node, 16, 52, 430, 36);
        var drop = CreateDropdown(label.Node, "Dropdown", null, 320);
        Place(drop.Node, 90, 0, 320, 36);
        LabelledInput(d, "Text (2)", "地图名", 16, 100, 90, 320);
        var ok = CreateButton(d, "confirm", "确定", 120);
        Place(ok.Node, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -16), new(120, 36));
        d.AddComponent<OpenMapUI>();
        d.SetActive(false);
    }

    private static void MonsterDialog(Node root)
    {
        var d = Dialog(root, "AddMonster", "添加怪物", 560, 360);
        var scroll = CreateScrollView(d, "Scroll View", 528, 220);
        Place(scroll.Node, 16, 48, 528, 220);
        var content = scroll.Content!.Node;
        var group = CreateNode(content, "group");
        Place(group, 0, 0, 500, 48);
        // Rows under the group are spaced by the layout component, so a row added later needs no
        // position of its own.
        var vg = group.AddComponent<VerticalLayoutGroup>();
        vg.Spacing = 4;
        group.AddComponent<ContentSizeFitter>();
        var item = CreateNode(group, "item");
        Place(item, 0, 0, 500, 40);
        float x = 0;
        foreach (var (n, caption) in new[] { ("id", "怪物id"), ("wave", "波数"), ("angel", "朝向") })
        {
            LabelledInput(item, n, caption, x, 2, 58, 100);
            // The step is 58 for the caption, 100 for the field and a gap of 8; the third field
            // ends at 2 * 166 + 158 = 490, within the row's 500.
            x += 166;
        }
        float bx = 16;
        foreach (var (n, caption) in new[] { ("add", "添加一行"), ("delete", "删除一行"), ("confirm", "确定") })
        {
            var b = CreateButton(d, n, caption, 120);
            Place(b.Node, new(0, 1), new(0, 1), new(0, 1), new(bx, -16), new(120, 36));
            bx += 132;
        }
        d.AddComponent<AddMonsterUI>();
        d.SetActive(false);
    }

    private static Node ValuesDialog(Node root, string name, string caption, (string Name, string Caption)[] fields)
    {
        // The height grows by 46 for each field: three give 278. The fields then end by 188 and
        // the confirm button starts at 278 - 16 - 36 = 226, so they cannot overlap.
        var d = Dialog(root, name, caption, 380, 90 + fields.Length * 46 + 50);
        float y = 50;
        foreach (var (n, c) in fields)
        {
            LabelledInput(d, n, c, 16, y, 100, 240);
            y += 46;
        }
        var ok = CreateButton(d, "confirm", "确定", 120);
        Place(ok.Node, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -16), new(120, 36));
        // Hidden before it is returned, so Build adds the dialog's component to a node that is
        // already inactive.
        d.SetActive(false);
        return d;
    }

    private static void Prompt(Node root)
    {
        var d = Dialog(root, "UnsavedPrompt", "未保存的修改", 440, 170);
        var t = CreateText(d, "Text", "", 0, TextAnchor.MiddleCenter, 400, 50);
        Place(t.Node, 20, 46, 400, 50);
        float bx = 22;
        foreach (var (n, caption) in new[] { ("save", "保存"), ("discard", "不保存"), ("cancel", "取消") })
        {
            var b = CreateButton(d, n, caption, 124);
            Place(b.Node, new(0, 1), new(0, 1), new(0, 1), new(bx, -16), new(124, 36));
            bx += 134;
        }
        // The shared close button would hide the prompt without giving an answer, so only save,
        // discard and cancel are left.
        d.Find("close")!.SetActive(false);
        d.AddComponent<UnsavedPrompt>();
    }

    private static void Chooser(Node root)
    {
        var d = Dialog(root, "FileChooser", "", 640, 470);
        var t = d.Find("Caption")!;
        // Renames the caption that Dialog made; from here on, this dialog has to be searched for
        // "Title" and no longer for "Caption".
        t.Name = "Title";
        var path = LabelledInput(d, "path", "路径", 16, 48, 60, 470);
        _ = path;
        var up = CreateButton(d, "up", "上一级", 80);
        Place(up.Node, new(1, 0), new(1, 0), new(1, 0), new(-16, 48), new(80, 36));
        var list = CreateScrollView(d, "List", 608, 270);
        Place(list.Node, 16, 94, 608, 270);
        var st = CreateText(d, "Status", "", 15, TextAnchor.MiddleLeft, 600, 24);
        Place(st.Node, 16, 370, 600, 24);
        var ok = CreateButton(d, "ok", "确定", 120);
        Place(ok.Node, new(1, 1), new(1, 1), new(1, 1), new(-150, -16), new(120, 36));
        var cancel = CreateButton(d, "cancel", "取消", 120);
        Place(cancel.Node, new(1, 1), new(1, 1), new(1, 1), new(-16, -16), new(120, 36));
        // Added to the listener from Dialog, not in place of it: the cross hides the window and
        // also clicks cancel, so closing counts as a cancelled choice.
        d.Find("close")!.GetComponent<Engine.UI.Button>()!.OnClick.AddListener(() => cancel.Click());
        var chooser = d.AddComponent<CanvasFileChooser>();
        // The chooser gets its rows from this callback, which keeps their look in the layout. Each
        // call makes one button, wires the given click to it and returns its node.
        chooser.RowFactory = (parent, name, label, click) =>
        {
            var b = CreateButton(parent, name, label, 580, 28);
            var text = b.Node.Find("Text")!.GetComponent<Text>()!;
            text.Alignment = TextAnchor.MiddleLeft;
            b.OnClick.AddListener(click);
            return b.Node;
        };
        // Shared by the whole program: building the layout again points it at the new chooser.
        FileChooser.Fallback = chooser;
    }

    private static void MessageBox(Node root)
    {
        var d = Dialog(root, "MessageBox", "提示", 420, 170);
        // Without the cross, the confirm button is the one control left in the box.
        d.Find("close")!.SetActive(false);
        var t = CreateText(d, "Text", "", 0, TextAnchor.MiddleCenter, 380, 60);
        Place(t.Node, 20, 44, 380, 60);
        var b = CreateButton(d, "Button", "确定", 120);
        Place(b.Node, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -16), new(120, 36));
        d.AddComponent<MessageBoxUI>();
    }

    /// <summary>The small menu bar of panels (file menu: open a scene, close the menu).</summary>
    private static void Menu(Node root)
    {
        var bar = Panel(root, "Menu", 8, 52, 180, 40, bottomAligned: true);
        var file = CreateButton(bar, "FileButton", "文件", 80, 28);
        Place(file.Node, 6, 6, 80, 28);
        foreach (var n in new[] { "PreviewButton", "NPCButton", "MonsterButton", "MapButton" })
        {
            var b = CreateButton(bar, n, n, 10, 10);
            // Hidden as soon as it is made: the node exists under its name but is never placed or
            // shown here.
            b.Node.SetActive(false);
        }
        var panel = Panel(root, "FilePanel", 8, 96, 180, 160, bottomAligned: true);
        // Each pair holds a node name and its visible label. Change labels freely, but keep the
        // names letter for letter, "Eixt" included, unless the code that looks them up changes
        // too.
        var names = new[] { ("Open", "打开场景"), ("Save", "保存"), ("SaveOther", "另存为"), ("Create", "新建"), ("Eixt", "关闭菜单") };
        float y = 4;
        foreach (var (n, c) in names)
        {
            var b = CreateButton(panel, n, c, 164, 26);
            Place(b.Node, 8, y, 164, 26);
            y += 30;
        }
        panel.SetActive(false);
        var fb = panel.AddComponent<FileButton>();
        // Finds the dialog made by SceneDialog, so Build must call that before Menu. The name's
        // capitals matter: "createmap" is the button in the left panel.
        fb.OpenPanel = root.Find("CreateMap");
        fb.MainPanel = panel;
        bar.AddComponent<ButtonMain>().panel = panel;
    }
}
