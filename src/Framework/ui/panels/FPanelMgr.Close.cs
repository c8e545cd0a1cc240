/*
 * Takes panels off the open stack and either destroys them or keeps them for reuse. The public
 * methods find an index in uis and end in CloseUIByIndex, which first closes the panel's children
 * through CloseChildUI, and that calls back into CloseUIByIndex. Top, visibility, backdrop and
 * sound are recomputed after the removal, once for a whole batch of children or a CloseAll. An
 * index holds only until the next close, since closing one panel can remove several.
 */
using Engine;
using Widgets;

namespace Framework;

// Closing panels, their children and whole levels.
public sealed partial class FPanelMgr
{
    private bool CloseUIByIndex(int index, bool isCheckHideCamera, bool isCheckTop)
    {
        if (index < 0 || index >= uis.Count) return false;
        var item = uis[index];
        // Set first, so a content step still pending for this panel stops in ShowUIComplete.
        item.isClosed = true;
        item.isAnimaEnd = false;
        // Removed before its children are searched, so the recursion ends even if two panels are
        // each other's parent, and HasPackage no longer counts this panel.
        uis.RemoveAt(index);
        CloseChildUI(item.view);
        var v = item.view;
        try { v.RemoveAllEventListenerAndChild(); }
        catch (Exception e) { Loger.Error(e); }
        // A kept panel goes to old with its window and content, where ShowUI finds it by id; its
        // logic is disposed either way, so each opening brings its own.
        if (!item.isAutoClear)
        {
            try { v.OnClear(false); } catch (Exception e) { Loger.Error(e); }
            try { item.w.HideImmediately(); } catch (Exception e) { Loger.Error(e); }
            try { item.logic?.Dispose(); } catch (Exception e) { Loger.Error(e); }
            item.logic = null;
            old.Add(item);
        }
        else
        {
            try { v.OnClear(true); } catch (Exception e) { Loger.Error(e); }
            try { item.logic?.Dispose(); } catch (Exception e) { Loger.Error(e); }
            item.logic = null;
            try
            {
                if (item.w.ContentPane is { IsDisposed: false } content) content.Dispose();
                if (!item.w.IsDisposed) item.w.Dispose();
            }
            catch (Exception e) { Loger.Error(e); }
        }
        if (isCheckTop) ReCheckTop();
        // The last panel to close releases a shared package, not only the one that loaded it.
        if (item.isAutoClear)
        {
            if (item.isLoadAB || IsBundlePack(item.packName)) RemoveItemPack(item.packName, item.abName);
            foreach (var p in item.packChilds)
                if (item.isLoadAB || IsBundlePack(p.packName)) RemoveItemPack(p.packName, p.abName);
        }
        if (isCheckHideCamera)
        {
            CheckCameraAndHideUI();
            CheckModel();
            CheckSound(false);
        }
        return true;
    }

    private void CloseChildUI(FPanelBase parent)
    {
        while (true)
        {
            // Searched afresh each round, because closing a child also removes its own children
            // and shifts the indices.
            int found = -1;
            for (int i = uis.Count - 1; i >= 0; i--)
                if (uis[i].parent == parent) { found = i; break; }
            if (found < 0) return;
            CloseUIByIndex(found, false, false);
        }
    }

    /// <summary>
    /// An id that is not open gives -1, which returns false; of several panels with one id, the
    /// lowest closes.
    /// </summary>
    public bool CloseUI(int id) => CloseUIByIndex(GetIndexById(id), true, true);

    public bool CloseUI(UIComponent view) => CloseUIByIndex(GetIndexByView(view), true, true);

    public bool CloseUI(FPanelBase view) => CloseUIByIndex(IndexOfPanel(view), true, true);

    public bool CloseUI(ILogic logic)
    {
        for (int i = 0; i < uis.Count; i++)
            if (uis[i].logic != null && uis[i].logic!.Compare(logic)) return CloseUIByIndex(i, true, true);
        return false;
    }

    /// <summary>Closes every panel whose close level is at most <paramref name="closeLevel"/>, bottom to top.</summary>
    public void CloseAll(int closeLevel = 0)
    {
        foreach (var item in uis.ToArray())
        {
            if (item.closeLevel > closeLevel) continue;
            // Already gone if an earlier close took it along as a child, whatever its own close
            // level.
            int i = uis.IndexOf(item);
            if (i >= 0) CloseUIByIndex(i, false, false);
        }
        ReCheckTop();
        CheckCameraAndHideUI();
        CheckModel();
        CheckSound(false);
    }

    /// <summary>Closes every panel above the first one with <paramref name="id"/> except those whose id is in <paramref name="expand"/>.</summary>
    public void CloseLastById(int id, int[]? expand)
    {
        // With unrelated panels 1, 2, 3, 4 from the bottom, id 2 and expand {4} close only 3.
        int first = GetIndexById(id);
        if (first < 0) return;
        foreach (var item in uis.Skip(first + 1).ToArray())
        {
            if (expand != null && Array.IndexOf(expand, item.id) >= 0) continue;
            int i = uis.IndexOf(item);
            if (i >= 0) CloseUIByIndex(i, true, true);
        }
    }
}
