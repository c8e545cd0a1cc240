using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of the engine's own 2D UI. Every node below it (with a <see cref="RectTransform"/>,
/// or filling its parent without one) is laid out in canvas units and its graphics are drawn in
/// the GUI pass, parents before children; canvases draw in <see cref="SortingOrder"/>. With a
/// <see cref="ReferenceResolution"/> the canvas is designed for that size and scaled to fit the
/// screen. Clicks are handled in the frame step: the topmost raycast target under the pointer
/// decides which button, if any, a press and a release belong to.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Active = new();
    private readonly List<CanvasLayout.Item> _items = new();
    private Button? _pressed;

    /// <summary>Higher orders are drawn later (on top) and are asked first about the pointer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The design size in canvas units; zero means one unit per pixel.</summary>
    public Vector2 ReferenceResolution { get; set; }

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Whether the pointer is over a graphic of any enabled canvas that blocks the pointer.</summary>
    public static bool IsPointerOverUI()
    {
        Active.RemoveAll(c => !c.IsAlive);
        foreach (var c in Active)
            if (c.IsActiveAndEnabled && c.IsPointerOver) return true;
        return false;
    }

    /// <summary>Whether the pointer is over one of this canvas's graphics that blocks the pointer.</summary>
    public bool IsPointerOver => HitAt(CanvasLayout.Pointer()) != null;

    /// <summary>The topmost item under a GUI-pixel position, or null.</summary>
    private CanvasLayout.Item? HitAt(Vector2 p)
    {
        CanvasLayout.Collect(this, _items);
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Graphic.RaycastTarget && it.BlocksRaycasts && it.Screen.Contains(p)) return it;
        }
        return null;
    }

    private bool CoveredByHigherCanvas(Vector2 p)
    {
        foreach (var c in Active)
            if (c != this && c.IsActiveAndEnabled && c.SortingOrder > SortingOrder && c.HitAt(p) != null) return true;
        return false;
    }

    protected override void Update()
    {
        var p = CanvasLayout.Pointer();
        bool down = Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
        bool up = Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled);
        var hit = CoveredByHigherCanvas(p) ? null : HitAt(p);
        var over = hit is { Interactable: true, Button: { Interactable: true } b } ? b : null;

        foreach (var it in _items)
            if (it.Button != null) it.Button.Hovered = it.Button == over;
        if (down)
        {
            if (_pressed != null) _pressed.Pressed = false;
            _pressed = over;
            if (_pressed != null) _pressed.Pressed = true;
        }
        if (up && _pressed != null)
        {
            var pressed = _pressed;
            pressed.Pressed = false;
            _pressed = null;
            if (pressed == over && pressed.IsActiveAndEnabled) pressed.OnClick.Invoke();
        }
    }

    /// <summary>Canvases take their place in the GUI pass from their sorting order.</summary>
    public override int GuiOrder => SortingOrder;

    protected override void OnGUI() => Draw(Node.App.Backend.Graphics);

    private void Draw(IGraphics2D g)
    {
        CanvasLayout.Collect(this, _items);
        float scale = CanvasLayout.ScaleOf(this);
        foreach (var it in _items)
        {
            if (it.Tint.A <= 0 || it.Screen.Width <= 0 || it.Screen.Height <= 0) continue;
            it.Graphic.Draw(g, it.Screen, it.Tint, scale);
        }
    }
}
