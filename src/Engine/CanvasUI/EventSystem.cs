using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Dispatches the pointer and the keyboard to canvas controls, once per frame. The pointer hits
/// the topmost graphic that is a raycast target (canvases by sorting order, then drawing order),
/// so it passes through wherever nothing takes it; each event goes to the nearest node at or
/// above the hit that handles it. A press selects the control under it (or clears the focus);
/// Tab and Shift+Tab move the focus through the controls in drawing order; Enter submits and
/// Esc cancels on the selected control, unless the control used the keys itself.
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels a held pointer moves before a drag begins (and a click is no longer possible).</summary>
    public const float DragThreshold = 5;

    private const float DoubleClickTime = 0.35f;
    private const float DoubleClickDistance = 6;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public Node? Press;
        public IPointerUpHandler? UpHandler;
        public IPointerClickHandler? ClickHandler;
        public IDragHandler? DragHandler;
        public readonly List<Node> Hover = new();
        public float LastClickTime = -10;
        public Vector2 LastClickPos;
        public bool Held;
        public bool Seen;
    }

    private static EngineApp? _app;
    private static int _frame = -1;
    private static readonly Dictionary<int, PointerState> Pointers = new();
    private static readonly List<Canvas> Sorted = new();
    private static Selectable? _selected;

    /// <summary>The control with the keyboard focus, or null.</summary>
    public static Selectable? Selected
    {
        get
        {
            Sync();
            if (_selected != null && !_selected.IsActiveAndEnabled) _selected = null;
            return _selected;
        }
    }

    /// <summary>Moves the keyboard focus (null clears it); the old control is told first.</summary>
    public static void SetSelected(Selectable? s)
    {
        Sync();
        if (s != null && (!s.IsActiveAndEnabled || !s.IsInteractable())) s = null;
        if (s == _selected) return;
        var old = _selected;
        _selected = s;
        if (old is { IsAlive: true }) Guard(old.OnDeselect);
        if (s != null && _selected == s) Guard(() => s.OnSelect(SelectingByKeyboard));
    }

    /// <summary>True while the focus moves by Tab (a text field then selects all its text).</summary>
    internal static bool SelectingByKeyboard;

    /// <summary>The node of the topmost raycast target at a GUI-pixel position (top-left origin), or null.</summary>
    public static Node? RaycastNode(Vector2 gui) => Raycast(gui)?.Graphic.Node;

    internal static CanvasLayout.Item? Raycast(Vector2 gui)
    {
        SortCanvases();
        // An immediate-mode window (a debug overlay) drawn over the canvases keeps the pointer.
        if (Gui.IsOverWindow(gui)) return null;
        for (int i = Sorted.Count - 1; i >= 0; i--)
            if (Sorted[i].HitAt(gui) is { } hit) return hit;
        return null;
    }

    private static void SortCanvases()
    {
        Sorted.Clear();
        Canvas.Active.RemoveAll(c => !c.IsAlive);
        foreach (var c in Canvas.Active) if (c.IsActiveAndEnabled) Sorted.Add(c);
        Sorted.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Order.CompareTo(b.Order));
    }

    private static void Sync()
    {
        var app = EngineApp.Current;
        if (app == _app) return;
        _app = app;
        _frame = -1;
        _selected = null;
        Pointers.Clear();
    }

    /// <summary>Runs the frame's dispatch once (later calls in the same frame do nothing).</summary>
    internal static void Process()
    {
        Sync();
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        foreach (var p in Pointers.Values) p.Seen = false;
        if (Input.TouchCount > 0)
        {
            foreach (var t in Input.Touches)
            {
                bool down = t.Phase == TouchPhase.Began;
                bool up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(t.FingerId, CanvasLayout.ToGui(t.Position), down, up, !up, Vector2.Zero);
            }
        }
        else
        {
            var pos = CanvasLayout.ToGui(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
            ProcessPointer(-1, pos, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0), Input.MouseScrollDelta);
        }
        // Fingers that went away without an end (and the mouse while touches run) let go of what they held.
        foreach (var (id, p) in Pointers.ToArray())
            if (!p.Seen && p.Held) Release(p, null);
        ProcessKeys();
    }

    private static void ProcessPointer(int id, Vector2 pos, bool down, bool up, bool held, Vector2 scroll)
    {
        if (!Pointers.TryGetValue(id, out var p)) Pointers[id] = p = new PointerState();
        p.Seen = true;
        var e = p.Data;
        e.PointerId = id;
        e.Delta = p.Data.Position == default && !p.Held ? Vector2.Zero : pos - e.Position;
        e.Position = pos;
        var hitItem = Raycast(pos);
        var hit = hitItem?.Graphic.Node;
        e.CurrentNode = hit;
        if (hitItem is { } hi && hi.Graphic.IsAlive) e.Scale = CanvasLayout.ScaleOf(CanvasOf(hi.Graphic.Node) ?? Sorted[^1]);

        UpdateHover(p, hit);

        if (down)
        {
            if (p.Held) Release(p, hit);
            float now = Time.RealTimeSinceStartup;
            e.ClickCount = now - p.LastClickTime <= DoubleClickTime && Vector2.Distance(pos, p.LastClickPos) <= DoubleClickDistance ? e.ClickCount + 1 : 1;
            p.LastClickTime = now;
            p.LastClickPos = pos;
            e.PressPosition = pos;
            e.PressNode = hit;
            e.Dragging = false;
            p.Held = true;
            p.Press = hit;
            var sel = Find<Selectable>(hit);
            if (sel == null || !sel.IsInteractable()) SetSelected(null);
            var downHandler = Find<IPointerDownHandler>(hit);
            p.UpHandler = Find<IPointerUpHandler>(hit);
            p.ClickHandler = Find<IPointerClickHandler>(hit);
            p.DragHandler = Find<IDragHandler>(hit);
            if (downHandler != null) Guard(() => downHandler.OnPointerDown(e));
        }

        if (p.Held && !down && p.DragHandler != null)
        {
            if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                e.Dragging = true;
                if (p.DragHandler is IBeginDragHandler b && Usable(p.DragHandler)) Guard(() => b.OnBeginDrag(e));
            }
            if (e.Dragging && e.Delta != Vector2.Zero && Usable(p.DragHandler)) Guard(() => p.DragHandler.OnDrag(e));
        }

        if (up && p.Held) Release(p, hit);
        else if (!held && p.Held && !down) Release(p, hit);

        if (scroll != Vector2.Zero && Find<IScrollHandler>(hit) is { } sh)
        {
            e.ScrollDelta = scroll;
            Guard(() => sh.OnScroll(e));
            e.ScrollDelta = Vector2.Zero;
        }
    }

    private static void Release(PointerState p, Node? hit)
    {
        var e = p.Data;
        p.Held = false;
        if (p.UpHandler != null && Usable(p.UpHandler)) { var u = p.UpHandler; Guard(() => u.OnPointerUp(e)); }
        if (!e.Dragging && p.ClickHandler != null && Usable(p.ClickHandler) && Find<IPointerClickHandler>(hit) == p.ClickHandler)
        {
            var c = p.ClickHandler;
            Guard(() => c.OnPointerClick(e));
        }
        if (e.Dragging && p.DragHandler is IEndDragHandler end && Usable(p.DragHandler)) Guard(() => end.OnEndDrag(e));
        e.Dragging = false;
        p.Press = null;
        p.UpHandler = null;
        p.ClickHandler = null;
        p.DragHandler = null;
    }

    private static readonly List<Node> NewHover = new();

    private static void UpdateHover(PointerState p, Node? hit)
    {
        NewHover.Clear();
        for (var n = hit; n != null; n = n.Parent) NewHover.Add(n);
        var e = p.Data;
        foreach (var n in p.Hover)
            if (!NewHover.Contains(n) && n.IsAlive)
                foreach (var c in n.Components)
                    if (c is IPointerExitHandler x && c.IsAlive) Guard(() => x.OnPointerExit(e));
        for (int i = NewHover.Count - 1; i >= 0; i--)
            if (!p.Hover.Contains(NewHover[i]))
                foreach (var c in NewHover[i].Components)
                    if (c is IPointerEnterHandler en && c.IsActiveAndEnabled) Guard(() => en.OnPointerEnter(e));
        p.Hover.Clear();
        p.Hover.AddRange(NewHover);
    }

    private static void ProcessKeys()
    {
        var sel = Selected;
        if (sel != null)
        {
            bool used = false;
            try { used = sel.OnUpdateSelected(); } catch (Exception ex) { Log.Exception(ex); }
            if (used) return;
        }
        if (Input.GetKeyRepeat(KeyCode.Tab) && !Input.Control && !Input.Alt)
        {
            Navigate(Input.Shift ? -1 : 1);
            return;
        }
        sel = Selected;
        if (sel == null) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Guard(sel.OnSubmit);
        else if (Input.GetKeyDown(KeyCode.Escape)) Guard(sel.OnCancel);
    }

    /// <summary>The controls that Tab visits, in drawing order (canvases by sorting order).</summary>
    public static List<Selectable> NavigationOrder()
    {
        SortCanvases();
        var list = new List<Selectable>();
        foreach (var c in Sorted)
            foreach (var it in c.Items)
                if (it.Selectable is { Navigable: true } s && it.Interactable && s.IsActiveAndEnabled && s.IsInteractable() && !list.Contains(s))
                    list.Add(s);
        return list;
    }

    /// <summary>Moves the focus to the next (+1) or previous (-1) control in <see cref="NavigationOrder"/>, wrapping round.</summary>
    public static void Navigate(int direction)
    {
        var order = NavigationOrder();
        if (order.Count == 0) return;
        int i = _selected != null ? order.IndexOf(_selected) : -1;
        int next = i < 0 ? (direction > 0 ? 0 : order.Count - 1) : ((i + direction) % order.Count + order.Count) % order.Count;
        SelectingByKeyboard = true;
        try { SetSelected(order[next]); }
        finally { SelectingByKeyboard = false; }
    }

    private static bool Usable(object handler) => handler is not Component c || c.IsActiveAndEnabled;

    /// <summary>The first enabled component of type T at or above <paramref name="node"/>.</summary>
    internal static T? Find<T>(Node? node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    private static Canvas? CanvasOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { Enabled: true } c) return c;
        return null;
    }

    private static void Guard(Action a)
    {
        try { a(); } catch (Exception ex) { Log.Exception(ex); }
    }
}
