using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds canvas controls with their usual parts, ready to use (a button with its label, a
/// toggle with box and check mark, a text field with placeholder, a dropdown with caption and
/// arrow, a scroll view with viewport, content and scroll bar). Each is placed at the parent's
/// top-left with a default size; move it with <see cref="Place"/>.
/// </summary>
public static class CanvasControls
{
    /// <summary>A root canvas with a scaler for the given design size.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, int sortingOrder = 0)
    {
        var node = new Node(name) { Layer = Layers.UI };
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        return canvas;
    }

    /// <summary>A child node with a rectangle (the parent's layer).</summary>
    public static Node CreateNode(Node parent, string name)
    {
        var n = new Node(name) { Layer = parent.Layer };
        n.SetParent(parent, false);
        n.AddComponent<RectTransform>();
        return n;
    }

    public static RectTransform RectOf(Node n) => n.GetComponent<RectTransform>() ?? n.AddComponent<RectTransform>();

    /// <summary>Places a node: anchors, pivot, anchored position and size (canvas units, y down).</summary>
    public static RectTransform Place(Node n, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = RectOf(n);
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = position; rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Places a node at (x, y) from its parent's top-left corner with a fixed size.</summary>
    public static RectTransform Place(Node n, float x, float y, float width, float height) =>
        Place(n, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Stretches a node over its parent, inset by the given margins.</summary>
    public static RectTransform Fill(Node n, float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        Place(n, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(left, top), new Vector2(-left - right, -top - bottom));

    public static Image CreateImage(Node parent, string name, Color color, float width = 100, float height = 100)
    {
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, height);
        var img = n.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static RawImage CreateRawImage(Node parent, string name, Texture2D? texture, float width = 100, float height = 100)
    {
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, height);
        var img = n.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    public static Text CreateText(Node parent, string name, string content, float fontSize = 0, TextAnchor alignment = TextAnchor.MiddleLeft, float width = 200, float height = 30)
    {
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, height);
        var t = n.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize > 0 ? fontSize : CanvasTheme.FontSize;
        t.Alignment = alignment;
        t.Color = CanvasTheme.Text;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A text stretched over its parent with side margins.</summary>
    private static Text Label(Node parent, string name, string content, TextAnchor alignment, float left, float right)
    {
        var t = CreateText(parent, name, content, 0, alignment);
        Fill(t.Node, left, 0, right, 0);
        return t;
    }

    public static Button CreateButton(Node parent, string name, string label, float width = 160, float height = 0)
    {
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, height > 0 ? height : CanvasTheme.RowHeight + 4);
        n.AddComponent<Image>().Color = CanvasTheme.Control;
        var b = n.AddComponent<Button>();
        Label(n, "Text", label, TextAnchor.MiddleCenter, 6, 6);
        return b;
    }

    public static Toggle CreateToggle(Node parent, string name, string label, ToggleGroup? group = null, float width = 180, float height = 0)
    {
        float h = height > 0 ? height : CanvasTheme.RowHeight;
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, h);
        // A clear full-size graphic makes the label clickable too.
        var hit = n.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var box = CreateImage(n, "Background", CanvasTheme.Field, h - 8, h - 8);
        Place(box.Node, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(2, 0), new(h - 8, h - 8));
        var check = CreateImage(box.Node, "Checkmark", CanvasTheme.Accent);
        Fill(check.Node, 4, 4, 4, 4);
        check.RaycastTarget = false;
        var t = n.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        t.Group = group;
        Label(n, "Label", label, TextAnchor.MiddleLeft, h + 2, 2);
        return t;
    }

    public static InputField CreateInputField(Node parent, string name, string placeholder = "", InputLineType lineType = InputLineType.SingleLine, float width = 240, float height = 0)
    {
        bool multi = lineType != InputLineType.SingleLine;
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, height > 0 ? height : multi ? CanvasTheme.RowHeight * 3 : CanvasTheme.RowHeight + 4);
        n.AddComponent<Image>().Color = CanvasTheme.Field;
        var area = CreateNode(n, "Text Area");
        Fill(area, 8, multi ? 6 : 0, 8, multi ? 6 : 0);
        area.AddComponent<RectMask>();
        var anchor = multi ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        var ph = CreateText(area, "Placeholder", placeholder, 0, anchor);
        Fill(ph.Node);
        ph.Color = CanvasTheme.Placeholder;
        var text = CreateText(area, "Text", "", 0, anchor);
        Fill(text.Node);
        var f = n.AddComponent<InputField>();
        f.TextComponent = text;
        f.Placeholder = ph;
        f.LineType = lineType;
        f.HighlightedColor = new Color(1.15f, 1.15f, 1.15f);
        f.SelectedColor = new Color(1.25f, 1.25f, 1.3f);
        f.Text = "";
        return f;
    }

    public static Dropdown CreateDropdown(Node parent, string name, IEnumerable<string>? options = null, float width = 240, float height = 0)
    {
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, height > 0 ? height : CanvasTheme.RowHeight + 4);
        n.AddComponent<Image>().Color = CanvasTheme.Control;
        var caption = Label(n, "Label", "", TextAnchor.MiddleLeft, 10, 30);
        var arrow = Label(n, "Arrow", "▼", TextAnchor.MiddleCenter, 0, 0);
        Place(arrow.Node, new(1, 0), new(1, 1), new(1, 0), new(-4, 0), new(22, 0));
        arrow.FontSize = CanvasTheme.FontSize * 0.7f;
        var d = n.AddComponent<Dropdown>();
        d.CaptionText = caption;
        if (options != null) d.AddOptions(options);
        return d;
    }

    public static Scrollbar CreateScrollbar(Node parent, string name, ScrollbarDirection direction = ScrollbarDirection.BottomToTop, float thickness = 12)
    {
        bool vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        var n = CreateNode(parent, name);
        Place(n, 0, 0, vertical ? thickness : 200, vertical ? 200 : thickness);
        n.AddComponent<Image>().Color = CanvasTheme.Track;
        var area = CreateNode(n, "Sliding Area");
        Fill(area, 2, 2, 2, 2);
        var handle = CreateImage(area, "Handle", CanvasTheme.Handle);
        var bar = n.AddComponent<Scrollbar>();
        bar.HandleRect = RectOf(handle.Node);
        bar.TargetGraphic = handle;
        bar.Direction = direction;
        bar.Navigable = false;
        bar.UpdateHandle();
        return bar;
    }

    /// <summary>A horizontal slider: a track, a fill up to the value and a handle.</summary>
    public static Slider CreateSlider(Node parent, string name, float min = 0, float max = 1, float value = 0, float width = 200, float height = 24)
    {
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, height);
        // A clear full-size graphic takes presses anywhere along the slider.
        n.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var track = CreateImage(n, "Background", CanvasTheme.Track);
        Place(track.Node, new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), Vector2.Zero, new(0, 6));
        track.RaycastTarget = false;
        // The fill spans the stretch the handle's centre slides along.
        var fillArea = CreateNode(n, "Fill Area");
        Place(fillArea, new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(height / 2, 0), new(-height, 6));
        var fill = CreateImage(fillArea, "Fill", CanvasTheme.Accent);
        fill.RaycastTarget = false;
        var handleArea = CreateNode(n, "Handle Slide Area");
        Fill(handleArea, height / 2, 0, height / 2, 0);
        var handle = CreateImage(handleArea, "Handle", CanvasTheme.Text);
        Place(handle.Node, Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(height * 0.6f, 0));
        var s = n.AddComponent<Slider>();
        s.FillRect = RectOf(fill.Node);
        s.HandleRect = RectOf(handle.Node);
        s.TargetGraphic = handle;
        s.MinValue = min;
        s.MaxValue = max;
        s.Value = value;
        s.UpdateVisuals();
        return s;
    }

    /// <summary>
    /// A scroll view whose content stacks its children top to bottom and grows with them
    /// (add rows under <see cref="ScrollRect.Content"/>), with a vertical scroll bar at the right
    /// and, when <paramref name="horizontal"/>, a horizontal one at the bottom.
    /// </summary>
    public static ScrollRect CreateScrollView(Node parent, string name, float width = 320, float height = 220, bool horizontal = false, float spacing = 2)
    {
        const float bar = 12;
        var n = CreateNode(parent, name);
        Place(n, 0, 0, width, height);
        n.AddComponent<Image>().Color = CanvasTheme.Field;
        var viewport = CreateNode(n, "Viewport");
        Fill(viewport, 0, 0, bar, horizontal ? bar : 0);
        viewport.AddComponent<RectMask>();
        // The viewport catches the pointer between rows, so a drag anywhere scrolls.
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var content = CreateNode(viewport, "Content");
        Place(content, Vector2.Zero, horizontal ? Vector2.Zero : new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(horizontal ? width * 2 : 0, 0));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.PaddingLeft = group.PaddingRight = group.PaddingTop = group.PaddingBottom = 4;
        group.StretchAcross = !horizontal;
        content.AddComponent<ContentSizeFitter>();
        var sr = n.AddComponent<ScrollRect>();
        sr.Content = RectOf(content);
        sr.Viewport = RectOf(viewport);
        sr.Horizontal = horizontal;
        var v = CreateScrollbar(n, "Scrollbar Vertical", ScrollbarDirection.BottomToTop, bar);
        Place(v.Node, new(1, 0), new(1, 1), new(1, 0), Vector2.Zero, new(bar, horizontal ? -bar : 0));
        sr.VerticalScrollbar = v;
        if (horizontal)
        {
            var h = CreateScrollbar(n, "Scrollbar Horizontal", ScrollbarDirection.LeftToRight, bar);
            Place(h.Node, new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, new(-bar, bar));
            sr.HorizontalScrollbar = h;
        }
        return sr;
    }
}
