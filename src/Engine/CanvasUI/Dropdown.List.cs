/*
 * Builds and runs a dropdown's open list as a temporary node tree under the root canvas, made on
 * opening and destroyed on closing. Show creates the canvas, the click blocker, the panel, an
 * optional filter field and the scroll view, then BuildRows fills it. Typing in the filter or
 * setting Filter rebuilds the rows, and HandleListKeys moves the highlight, picks or closes. A
 * click on a row and the Enter key both end in Pick, which closes the list before it sets the
 * value. The open state lives in the fields here, and Hide resets what belongs to one opening.
 */
using System.Numerics;

namespace Engine.UI;

public sealed partial class Dropdown
{
    private Node? _list;
    private InputField? _filterField;
    private ScrollRect? _scroll;
    /// <summary>
    /// Runs parallel to _rows: the row at position i shows option _visible[i]. BuildRows refills
    /// both together.
    /// </summary>
    private readonly List<int> _visible = new();
    private readonly List<Button> _rows = new();
    private string _filter = "";
    /// <summary>
    /// A position in _visible, not an option index. With options 1 and 4 shown, a highlight of 1
    /// means option 4.
    /// </summary>
    private int _highlight = -1;
    private float _listFont;
    private RectTransform? _panel;
    /// <summary>
    /// The box and the canvas area in canvas units, taken when the list opens. PlacePanel reuses
    /// them each time the row count changes.
    /// </summary>
    private Rect _boxRect, _screenRect;

    public bool IsExpanded => _list is { IsAlive: true };

    /// <summary>The open list's filter text ("" when closed or unfiltered).</summary>
    [NoCopy]
    public string Filter
    {
        get => _filter;
        // Show starts from an empty filter, so set this after opening. The field is updated
        // without notifying, otherwise its change listener would build the rows a second time.
        set
        {
            _filter = value ?? "";
            if (_filterField is { IsAlive: true } f && f.Text != _filter) f.SetTextWithoutNotify(_filter);
            if (IsExpanded) BuildRows();
        }
    }

    /// <summary>The option indices the open list shows, in order.</summary>
    public IReadOnlyList<int> VisibleOptions => _visible;

    /// <summary>The option the keyboard highlight is on (-1 for none).</summary>
    public int HighlightedOption => _highlight >= 0 && _highlight < _visible.Count ? _visible[_highlight] : -1;

    /// <summary>The open list's root node (its own canvas above the rest), or null.</summary>
    public Node? ListNode => IsExpanded ? _list : null;

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable()) return;
        var parentCanvas = Node.GetComponentInParent<Canvas>();
        if (parentCanvas == null || CanvasLayout.CanvasRectOf(Node) is not var (rect, _)) return;
        var root = parentCanvas.RootCanvas;
        var screen = CanvasLayout.RootRect(root);

        // The list hangs from the root canvas's node, so its positions share the units of the
        // box's rectangle. A nested canvas is walked separately, starting with no clip and full
        // alpha, so a mask around the dropdown does not cut the list.
        _list = new Node("Dropdown List") { Layer = Node.Layer };
        _list.SetParent(root.Node, false);
        var canvas = _list.AddComponent<Canvas>();
        canvas.SortingOrder = root.SortingOrder + 30000;

        // A press anywhere outside the list closes it and goes no further.
        var blocker = CanvasControls.CreateImage(_list, "Blocker", new Color(0, 0, 0, 0));
        CanvasControls.Fill(blocker.Node);
        var blockerButton = blocker.Node.AddComponent<Button>();
        blockerButton.Navigable = false;
        blockerButton.OnClick.AddListener(Hide);

        float font = ListFontSize > 0 ? ListFontSize : CaptionText?.FontSize ?? CanvasTheme.FontSize;
        float filterH = FilterHeight;
        float h = ListHeight(Options.Count);
        _boxRect = rect;
        _screenRect = screen;

        var panel = CanvasControls.CreateImage(_list, "Panel", ListColor);
        _panel = panel.Node.GetComponent<RectTransform>();
        // Needs _panel, _boxRect and _screenRect, all set just above.
        PlacePanel(h);

        if (Filterable)
        {
            var f = CanvasControls.CreateInputField(panel.Node, "Filter", FilterPlaceholder, InputLineType.SingleLine, rect.Width - 8, ItemHeight);
            CanvasControls.Place(f.Node, 4, 4, rect.Width - 8, ItemHeight);
            if (f.TextComponent != null) f.TextComponent.FontSize = font;
            if (f.Placeholder is Text pt) pt.FontSize = font;
            f.Navigable = false;
            f.KeyHook = HandleListKeys;
            f.OnValueChanged.AddListener(s => { _filter = s; BuildRows(); });
            _filterField = f;
        }

        // The spacing of 1 is also counted in ListHeight and ShowHighlight, so change all three
        // together.
        _scroll = CanvasControls.CreateScrollView(panel.Node, "Scroll View", rect.Width, h - filterH, false, 1);
        // Anchored to the panel's edges below the filter, so the view follows when PlacePanel
        // resizes the panel for fewer rows.
        CanvasControls.Fill(_scroll.Node, 0, filterH, 0, 0);
        _scroll.Node.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        _scroll.Node.GetComponent<Image>()!.RaycastTarget = true;
        _listFont = font;

        _filter = "";
        _highlight = -1;
        BuildRows();
        parentCanvas.Relayout();
        if (_filterField != null) _filterField.ActivateInputField();
        else Select();
    }

    /// <summary>Closes the option list (nothing is picked).</summary>
    public void Hide()
    {
        // Tests for null rather than IsExpanded, so state left by a list destroyed elsewhere is
        // still cleared.
        if (_list == null) return;
        var list = _list;
        // Cleared before the nodes are touched, so a nested call to Hide returns at once and
        // BuildRows finds no scroll view.
        _list = null;
        _filterField = null;
        _scroll = null;
        _panel = null;
        _rows.Clear();
        _visible.Clear();
        _filter = "";
        _highlight = -1;
        if (!list.IsAlive) return;
        // Read while the list is still active. Focus returns to the dropdown only if it was inside
        // the list or nowhere; a selection elsewhere is left alone.
        bool hadFocus = EventSystem.Selected is { } s && s.IsAlive && IsBelow(s.Node, list);
        list.SetActive(false);
        Node.Destroy(list);
        if ((hadFocus || EventSystem.Selected == null) && IsActiveAndEnabled) Select();
    }

    private float FilterHeight => Filterable ? ItemHeight + 6 : 0;

    /// <summary>
    /// Each row takes its height plus 1 for spacing, and 8 covers the content's padding of 4 above
    /// and below. With ItemHeight 30, three rows and no filter this gives 3 * 31 + 8 = 101. No
    /// matches still leave room for one row, and past MaxListHeight the list scrolls.
    /// </summary>
    private float ListHeight(int rows) => MathF.Min(MaxListHeight, FilterHeight + MathF.Max(1, rows) * (ItemHeight + 1) + 8);

    /// <summary>Puts the list below the box, or above it when it would leave the screen there; it follows the number of rows shown.</summary>
    private void PlacePanel(float h)
    {
        if (_panel == null) return;
        var rect = _boxRect;
        var screen = _screenRect;
        float y = rect.YMax + 2;
        // Flips only when the list fits above. On a screen 720 high, a box from 600 to 636 and a
        // list of 200 would end at 838, so it goes to 398. If neither side has room, the clamp
        // below keeps it on screen, even over the box.
        if (y + h > screen.Height && rect.Y - h - 2 >= 0) y = rect.Y - h - 2;
        y = Math.Clamp(y, 0, MathF.Max(0, screen.Height - h));
        float x = Math.Clamp(rect.X, 0, MathF.Max(0, screen.Width - rect.Width));
        CanvasControls.Place(_panel.Node, x, y, rect.Width, h);
    }

    private static bool IsBelow(Node n, Node root)
    {
        for (var p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Rebuilds all rows from Options and the filter, then refits the panel and resets the
    /// highlight.
    /// </summary>
    private void BuildRows()
    {
        if (_scroll?.Content is not { } content) return;
        // Deactivated first, because the layout and drawing walks skip inactive nodes however soon
        // Destroy removes them.
        foreach (var r in _rows) if (r.IsAlive) { r.Node.SetActive(false); Node.Destroy(r.Node); }
        _rows.Clear();
        _visible.Clear();
        for (int i = 0; i < Options.Count; i++)
            if (Matches(Options[i].Text, _filter)) _visible.Add(i);
        float font = _listFont;
        foreach (int index in _visible)
        {
            var row = CanvasControls.CreateNode(content.Node, "Item " + index + ": " + Options[index].Text);
            // Zero width is enough, since the scroll view's layout group stretches its rows
            // across.
            CanvasControls.Place(row, 0, 0, 0, ItemHeight);
            // White, because the button's tint multiplies it: the state colours below appear as
            // they are, and alpha 0 hides the row's background.
            row.AddComponent<Image>().Color = Color.White;
            var b = row.AddComponent<Button>();
            b.Navigable = false;
            b.NormalColor = new Color(1, 1, 1, 0);
            b.HighlightedColor = HighlightColor;
            b.PressedColor = HighlightColor * new Color(0.8f, 0.8f, 0.8f, 1.3f);
            b.SelectedColor = new Color(1, 1, 1, 0);
            int pick = index;
            b.OnClick.AddListener(() => Pick(pick));
            if (index == _value)
            {
                var mark = CanvasControls.CreateImage(row, "Chosen", ChosenMarkColor);
                CanvasControls.Place(mark.Node, new(0, 0), new(0, 1), Vector2.Zero, new(0, 4), new(4, -8));
                mark.RaycastTarget = false;
            }
            float textLeft = 10;
            if (Options[index].Image is { } tex)
            {
                var img = CanvasControls.CreateRawImage(row, "Image", tex, ItemHeight - 6, ItemHeight - 6);
                CanvasControls.Place(img.Node, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(10, 0), new(ItemHeight - 6, ItemHeight - 6));
                img.RaycastTarget = false;
                // The picture starts at 10 and is ItemHeight - 6 wide, which leaves a gap of 6. At
                // ItemHeight 30 it ends at 34 and the text starts at 40.
                textLeft += ItemHeight;
            }
            var label = CanvasControls.CreateText(row, "Label", Options[index].Text, font);
            CanvasControls.Fill(label.Node, textLeft, 0, 6, 0);
            label.Color = ItemTextColor;
            _rows.Add(b);
        }
        PlacePanel(ListHeight(_visible.Count));
        // Starts on the current value, or on the first row when that is not shown. Any filter text
        // moves it to the first match, so Enter picks that one.
        _highlight = _visible.Count == 0 ? -1 : Math.Max(0, _visible.IndexOf(_value));
        if (_filter.Length > 0 && _visible.Count > 0) _highlight = 0;
        ShowHighlight();
        _scroll.Node.GetComponentInParent<Canvas>()?.Relayout();
    }

    private void ShowHighlight()
    {
        for (int i = 0; i < _rows.Count; i++)
            _rows[i].NormalColor = i == _highlight ? HighlightColor : new Color(1, 1, 1, 0);
        if (_scroll == null || _highlight < 0) return;
        // Keep the highlighted row inside the visible part of the list.
        var range = _scroll.ScrollRange.Y;
        if (range <= 0) return;
        float top = 4 + _highlight * (ItemHeight + 1), bottom = top + ItemHeight;
        // ScreenRect is in pixels, so it is divided by the canvas scale to compare with the row
        // positions.
        float viewH = (_scroll.Viewport?.ScreenRect?.Height ?? 0) / MathF.Max(0.0001f, Node.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1);
        // A normalized position of 1 is the top and 0 the bottom, hence the inversion. With
        // ItemHeight 30, row 5 spans 159 to 189; in a view of 120 at offset 0 the offset becomes
        // 69, and a range of 100 gives position 0.31.
        float offset = (1 - _scroll.VerticalNormalizedPosition) * range;
        if (top < offset) offset = top;
        else if (bottom > offset + viewH) offset = bottom - viewH;
        _scroll.VerticalNormalizedPosition = 1 - offset / range;
    }

    /// <summary>The open list's keys: true when this frame's keys were for the list.</summary>
    private bool HandleListKeys()
    {
        if (!IsExpanded) return false;
        if (Input.GetKeyDown(KeyCode.Escape)) { Hide(); return true; }
        // Closes the list but reports the key as unused, so the caller can still act on Tab.
        if (Input.GetKeyDown(KeyCode.Tab)) { Hide(); return false; }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (HighlightedOption >= 0) Pick(HighlightedOption); else Hide();
            return true;
        }
        int step = Input.GetKeyRepeat(KeyCode.DownArrow) ? 1 : Input.GetKeyRepeat(KeyCode.UpArrow) ? -1 : 0;
        if (step != 0 && _visible.Count > 0)
        {
            // Stops at the first and last row instead of wrapping round.
            _highlight = Math.Clamp(_highlight + step, 0, _visible.Count - 1);
            ShowHighlight();
            return true;
        }
        return false;
    }

    /// <summary>Chooses an option (an index into <see cref="Options"/>) as a click on its row does, and closes the list.</summary>
    public void Pick(int optionIndex)
    {
        // Closing first means IsExpanded is already false while Value is being set.
        Hide();
        Value = optionIndex;
        if (IsActiveAndEnabled) Select();
    }
}
