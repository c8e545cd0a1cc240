using Engine;

namespace Widgets;

/// <summary>
/// The top of the display tree, sized to the screen by the stage. Windows are shown on it; the
/// top-most showing modal window gets the root's backdrop right below it.
/// </summary>
public sealed class UIRoot : UIComponent
{
    /// <summary>The name of the root object (path names of objects start with it).</summary>
    public const string RootName = "GRoot";

    private static UIRoot? _instance;
    private UIGraph? _modalLayer;

    private UIRoot()
    {
        Name = RootName;
        // Empty parts of the root let touches through to the world.
        Opaque = false;
        var w = Screen.Width; var h = Screen.Height;
        if (w > 0 && h > 0) SetSize(w, h);
    }

    /// <summary>The root of this process, created on first use.</summary>
    public static UIRoot Instance => _instance ??= new UIRoot();

    internal static bool Exists => _instance != null;

    /// <summary>Drops the root and everything on it (the stage does this when it is destroyed).</summary>
    internal static void Reset()
    {
        var r = _instance;
        _instance = null;
        r?.Dispose();
    }

    /// <summary>The root's own backdrop below the top-most modal window (created on first need).</summary>
    public UIGraph ModalLayer
    {
        get
        {
            if (_modalLayer == null)
            {
                _modalLayer = new UIGraph { Name = "ModalLayer", BlocksPointer = true };
                _modalLayer.SetSize(Width, Height);
                _modalLayer.DrawRect(Width, Height, 0, Color.Clear, UIConfig.ModalLayerColor);
                _modalLayer.AddRelation(this, RelationType.Size);
            }
            return _modalLayer;
        }
    }

    public bool HasModalWindow
    {
        get
        {
            for (int i = NumChildren - 1; i >= 0; i--) if (GetChildAt(i) is UIWindow { Modal: true, IsShowing: true }) return true;
            return false;
        }
    }

    /// <summary>Adds the window on top of every other child and runs its show steps.</summary>
    public void ShowWindow(UIWindow win)
    {
        ArgumentNullException.ThrowIfNull(win);
        AddChild(win);
        AdjustModalLayer();
        win.OnShownByRoot();
    }

    /// <summary>Starts the window's hide animation; the window leaves the root when it ends.</summary>
    public void HideWindow(UIWindow win) => win.Hide();

    public void HideWindowImmediately(UIWindow win)
    {
        if (win.Parent == this) RemoveChild(win);
        AdjustModalLayer();
        win.OnHiddenByRoot();
    }

    /// <summary>Raises the window to the top of the root's children.</summary>
    public void BringToFront(UIWindow win)
    {
        if (win.Parent != this) return;
        SetChildIndex(win, NumChildren - 1);
        AdjustModalLayer();
    }

    /// <summary>The top-most showing window, or null.</summary>
    public UIWindow? GetTopWindow()
    {
        for (int i = NumChildren - 1; i >= 0; i--) if (GetChildAt(i) is UIWindow w && w.IsShowing) return w;
        return null;
    }

    /// <summary>
    /// The top-most showing modal window, or null: a window marked <see cref="UIWindow.Modal"/>,
    /// or the window right above a backdrop that blocks the pointer (a panel manager puts its own
    /// modal backdrop, <see cref="UIObject.BlocksPointer"/>, right below the modal panel; floating
    /// messages may show above both).
    /// </summary>
    public UIWindow? GetTopModalWindow()
    {
        UIWindow? above = null;
        for (int i = NumChildren - 1; i >= 0; i--)
        {
            var c = GetChildAt(i);
            if (c is UIWindow { IsShowing: true } w)
            {
                if (w.Modal) return w;
                above = w;
            }
            else if (c.BlocksPointer && c.InternalVisible && above != null) return above;
        }
        return null;
    }

    /// <summary>Places the backdrop directly below the top-most modal window, or removes it.</summary>
    public void AdjustModalLayer()
    {
        var layer = _modalLayer;
        if (layer?.Parent == this) RemoveChild(layer);
        for (int i = NumChildren - 1; i >= 0; i--)
        {
            if (GetChildAt(i) is UIWindow { Modal: true, IsShowing: true } w)
            {
                layer = ModalLayer;
                AddChildAt(layer, GetChildIndex(w));
                return;
            }
        }
    }

    /// <summary>Hides every window (used on scene changes and in tests).</summary>
    public void CloseAllWindows()
    {
        for (int i = NumChildren - 1; i >= 0; i--)
            if (i < NumChildren && GetChildAt(i) is UIWindow w) HideWindowImmediately(w);
    }
}
