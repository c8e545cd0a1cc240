using System.Collections;
using Engine;

namespace Framework;

/// <summary>One request for a bundle and everything it depends on, with the callbacks waiting for it.</summary>
public sealed class ABTask : IObjectPoolItem
{
    public string abName = "";
    public ABMgr.LoadState state = ABMgr.LoadState.NONE;
    public List<ABItem> items = new();
    public List<Func<AssetBundle?, IEnumerator>> funcs = new();
    public List<ABItem> currLoadItem = new();
    public AssetBundle? ab;
    public bool isAutoClear = true;
    public bool isRuning;

    public void SetData(string abName)
    {
        Clear();
        this.abName = abName;
        state = ABMgr.LoadState.INIT;
    }

    /// <summary>A request may switch auto-unloading off, never on (unless forced).</summary>
    public void SetIsAutoClear(bool isAutoClear, bool isForce)
    {
        if (this.isAutoClear || isForce) this.isAutoClear = isAutoClear;
    }

    public void AddItem(ABItem item)
    {
        if (!items.Contains(item)) items.Add(item);
    }

    public void AddFunc(Func<AssetBundle?, IEnumerator> func)
    {
        if (state == ABMgr.LoadState.NONE) return;
        if (state == ABMgr.LoadState.ALL_END)
        {
            ABMgr.ins?.StartCoroutine(func(ab));
            return;
        }
        funcs.Add(func);
    }

    /// <summary>Releases every item of the task through <paramref name="unLoadFunc"/>, forgets the handle and marks the task unloaded.</summary>
    public void UnLoad(Action<string, bool> unLoadFunc, bool unloadAllLoadedObjects)
    {
        foreach (var item in items) unLoadFunc(item.abName, unloadAllLoadedObjects);
        ab = null;
        state = ABMgr.LoadState.UNLOADED;
    }

    public void Start() => state = ABMgr.LoadState.START;

    /// <summary>The task's step, run by the manager while the task holds a slot.</summary>
    public void Tick(ABMgr mgr)
    {
        switch (state)
        {
            case ABMgr.LoadState.START:
                state = ABMgr.LoadState.LOADING;
                break;
            case ABMgr.LoadState.LOADING:
                TickLoading(mgr);
                break;
            case ABMgr.LoadState.LOADED:
                if (isRuning) return;
                if (funcs.Count > 0) mgr.StartCoroutine(RunFuncs(mgr));
                else state = ABMgr.LoadState.RUN_END;
                break;
            case ABMgr.LoadState.RUN_END:
                if (funcs.Count > 0) { state = ABMgr.LoadState.LOADED; return; }
                state = ABMgr.LoadState.ALL_END;
                if (isAutoClear && ABMgr.ins != null) ABMgr.ins.UnLoadAB(abName, false);
                break;
        }
    }

    private void TickLoading(ABMgr mgr)
    {
        for (int i = 0; i < currLoadItem.Count; i++)
        {
            var item = currLoadItem[i];
            if (item.state == ABMgr.LoadState.LOADED) { currLoadItem.RemoveAt(i); i--; continue; }
            item.Tick();
            // An item that removed itself (no references left) no longer needs a slot.
            if (item.state == ABMgr.LoadState.NONE) { currLoadItem.RemoveAt(i); i--; }
        }
        foreach (var item in items)
        {
            if (currLoadItem.Count >= mgr.taskSize) break;
            if (currLoadItem.Contains(item)) continue;
            // INIT items are this task's to load; a START item whose task went away is adopted so
            // that no shared bundle is left waiting for a load that never starts.
            if (item.state == ABMgr.LoadState.INIT || item.state == ABMgr.LoadState.START)
            {
                currLoadItem.Add(item);
                item.Start();
            }
        }
        if (currLoadItem.Count > 0) return;
        // Bundles of this task that another task is still loading are waited for, so the
        // callbacks never see an empty handle for a bundle that is on its way.
        foreach (var item in items)
            if (item.state is ABMgr.LoadState.START or ABMgr.LoadState.LOADING or ABMgr.LoadState.DELAY) return;
        var own = items.Find(x => x.abName == abName);
        if (own == null) Loger.Error("NotFind ABName:" + abName);
        ab = own?.ab;
        state = ABMgr.LoadState.LOADED;
    }

    private IEnumerator RunFuncs(ABMgr mgr)
    {
        isRuning = true;
        while (funcs.Count > 0)
        {
            var f = funcs[0];
            funcs.RemoveAt(0);
            IEnumerator? routine = null;
            try { routine = f(ab); }
            catch (Exception e) { if (mgr.isDebug) throw; Loger.Error("ABMgr加载回调错误产生错误"); Loger.Error(e); }
            if (routine != null) yield return mgr.StartCoroutine(routine);
            yield return null;
        }
        isRuning = false;
    }

    public void Init() { }

    public void Clear()
    {
        if (ab != null) { ab.Unload(false); ab = null; }
        items.Clear();
        funcs.Clear();
        currLoadItem.Clear();
        abName = "";
        state = ABMgr.LoadState.NONE;
        isAutoClear = true;
        isRuning = false;
    }

    public override string ToString() => "ABTask:" + abName;
}
