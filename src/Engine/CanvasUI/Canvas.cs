using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of the engine's own 2D UI. Every node below it (with a <see cref="RectTransform"/>,
/// or filling its parent without one) is laid out in canvas units and its graphics are drawn in
/// the GUI pass, parents before children; canvases draw in <see cref="SortingOrder"/>. A
/// <see cref="CanvasScaler"/> beside it (or, without one, a <see cref="ReferenceResolution"/>)
/// sets the size of canvas units. A canvas nested under another covers the screen, draws by
/// itself in its own order and uses the scale of the outermost canvas. Pointer and keyboard
/// events are dispatched once per frame by the <see cref="EventSystem"/>, in the frame step of
/// the first canvas that runs.
/// </summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> Active = new();
    private readonly List<CanvasLayout.Item> _items = new();
    private int _itemsFrame = -1;
    private EngineApp? _itemsApp;

    /// <summary>Higher orders are drawn later (on top) and are asked first about the pointer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The design size in canvas units when no <see cref="CanvasScaler"/> is present (the whole design stays on screen); zero means one unit per pixel.</summary>
    public Vector2 ReferenceResolution { get; set; }

    /// <summary>The outermost enabled canvas above this one (itself when it is the outermost).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var n = IsAlive ? Node.Parent : null; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { Enabled: true, IsAlive: true } c) root = c;
            return root;
        }
    }

    /// <summary>Pixels per canvas unit now.</summary>
    public float ScaleFactor => CanvasLayout.ScaleOf(this);

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Whether the pointer (the first touch, else the mouse) is over a graphic of any enabled canvas that blocks the pointer, or over an immediate-mode window.</summary>
    public static bool IsPointerOverUI() => IsGuiPointOverUI(CanvasLayout.Pointer());

    /// <summary>Whether a screen position (pixels from the bottom-left) is over a graphic that blocks the pointer.</summary>
    public static bool IsScreenPointOverUI(Vector2 screenPosition) => IsGuiPointOverUI(CanvasLayout.ToGui(screenPosition));

    private static bool IsGuiPointOverUI(Vector2 gui) => Gui.IsOverWindow(gui) || EventSystem.RaycastNode(gui) != null;

    /// <summary>Whether the pointer is over one of this canvas's graphics that blocks the pointer.</summary>
    public bool IsPointerOver => HitAt(CanvasLayout.Pointer()) != null;

    /// <summary>What this canvas draws this frame, laid out once per frame (and again after <see cref="Relayout"/>).</summary>
    internal List<CanvasLayout.Item> Items
    {
        get
        {
            var app = Node.App;
            if (_itemsFrame != Time.FrameCount || _itemsApp != app)
            {
                CanvasLayout.Collect(this, _items);
                _itemsFrame = Time.FrameCount;
                _itemsApp = app;
            }
            return _items;
        }
    }

    /// <summary>Forgets this frame's layout, so the next use lays out again (after controls moved or were added).</summary>
    public void Relayout() => _itemsFrame = -1;

    /// <summary>The topmost item under a GUI-pixel position, or null.</summary>
    internal CanvasLayout.Item? HitAt(Vector2 p)
    {
        var items = Items;
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].Hit(p)) return items[i];
        return null;
    }

    protected override void Update() => EventSystem.Process();

    /// <summary>Canvases take their place in the GUI pass from their sorting order.</summary>
    public override int GuiOrder => SortingOrder;

    protected override void OnGUI()
    {
        // Lay out again: frame steps after the event dispatch may have changed the controls.
        Relayout();
        Draw(Node.App.Backend.Graphics);
    }

    private void Draw(IGraphics2D g)
    {
        float scale = CanvasLayout.ScaleOf(this);
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var items = Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Tint.A <= 0 || it.Screen.Width <= 0 || it.Screen.Height <= 0) continue;
            // What lies outside the screen or its mask (rows scrolled away) is not drawn at all.
            if (!Overlaps(it.Screen, it.Clip ?? screen)) continue;
            if (it.Clip is { } clip)
            {
                if (clip.Width <= 0 || clip.Height <= 0) continue;
                g.PushClip(clip);
                it.Graphic.Draw(g, it.Screen, it.Tint, scale);
                g.PopClip();
            }
            else it.Graphic.Draw(g, it.Screen, it.Tint, scale);
        }
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    internal long Order => CreationIndex;
}
