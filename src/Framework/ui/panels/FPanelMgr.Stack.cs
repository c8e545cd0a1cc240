using Engine;
using Widgets;

namespace Framework;

// Stacking: layer order, depth, the top panel, the modal backdrop, hiding below full-screen panels, the 3D camera and the top panel's sound.
public sealed partial class FPanelMgr
{
    /// <summary>Right above the highest item of the same or a lower layer, so equal layers stack by recency.</summary>
    private void Insert(PanelItem item)
    {
        for (int i = uis.Count - 1; i >= 0; i--)
        {
            if (uis[i].topState <= item.topState)
            {
                uis.Insert(i + 1, item);
                return;
            }
        }
        uis.Insert(0, item);
    }

    public bool MoveToTop(int id)
    {
        int index = GetIndexById(id);
        if (index < 0) return false;
        var item = uis[index];
        uis.RemoveAt(index);
        Insert(item);
        ReDepth();
        ReCheckTop();
        // A panel raised above one that hides what lies below it must show again (and the one it covers hide).
        CheckCameraAndHideUI();
        return true;
    }

    private void ReDepth()
    {
        int depth = 0;
        foreach (var item in uis)
        {
            var w = item.w;
            if (w.ContentPane == null || w.IsDisposed) continue;
            // Showing again would replay the show animation; a showing window is only raised.
            if (w.IsShowing) w.BringToFront();
            else w.Show();
            w.Z = depth;
            depth -= item.thick;
        }
        CheckModel();
    }

    /// <summary>
    /// The top is the highest initialised panel of layer 0: a panel still waiting for its content
    /// has no view to react with and becomes the top when it is initialised. A closed old top is
    /// not told that it lost the top.
    /// </summary>
    private void ReCheckTop()
    {
        PanelItem? found = null;
        for (int i = uis.Count - 1; i >= 0; i--)
            if (uis[i].topState == 0 && uis[i].createState == 2) { found = uis[i]; break; }
        if (found == null)
        {
            top = null;
            return;
        }
        if (found.view == top) return;
        var was = top;
        top = found.view;
        try
        {
            if (was != null && IndexOfPanel(was) >= 0) was.OnMoveToTop(false);
            top.OnMoveToTop(true);
        }
        catch (Exception e) { Loger.Error(e); }
    }

    private void CheckModel()
    {
        if (model == null || model.IsDisposed) return;
        var root = UIRoot.Instance;
        if (model.Parent == root) root.RemoveChild(model);
        for (int i = uis.Count - 1; i >= 0; i--)
        {
            var item = uis[i];
            if (!item.isModal || !item.w.IsShowing || !item.w.Visible) continue;
            int at = root.GetChildIndex(item.w);
            if (at >= 0) root.AddChildAt(model, at);
            else root.AddChild(model);
            return;
        }
    }

    private void CheckCameraAndHideUI()
    {
        bool hideBelow = false;
        for (int i = uis.Count - 1; i >= 0; i--)
        {
            var item = uis[i];
            item.w.Visible = !hideBelow;
            if ((item.hideCamera & 2) != 0) hideBelow = true;
        }
        if (HideCameraFunc == null) return;
        bool hide = false;
        foreach (var item in uis)
            if ((item.hideCamera & 1) != 0 && item.isAnimaEnd && item.w.IsShowing && item.w.Visible) { hide = true; break; }
        try { HideCameraFunc(hide); }
        catch (Exception e) { Loger.Error(e); }
    }

    /// <summary>Called by animated windows when their show animation starts (false) and ends (true).</summary>
    public void SetAnimaEnd(UIWindow w, bool isEnd)
    {
        foreach (var item in uis) if (item.w == w) item.isAnimaEnd = isEnd;
        CheckCameraAndHideUI();
        CheckModel();
    }

    /// <summary>
    /// Asks for the sound of the highest panel that has one (0 for none) when it differs from the
    /// sound last asked for, or always with <paramref name="isForce"/>.
    /// </summary>
    public void CheckSound(bool isForce = false)
    {
        if (PlaySound == null) return;
        int value = 0;
        for (int i = uis.Count - 1; i >= 0; i--)
            if (uis[i].sound != 0) { value = uis[i].sound; break; }
        if (!isForce && value == currSound) return;
        currSound = value;
        try { PlaySound(value); }
        catch (Exception e) { Loger.Error(e); }
    }
}
