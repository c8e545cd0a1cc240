/*
 * Carries one bundle from registration to release. ABMgr creates the item from a pool and counts
 * the requests that share it, and Tick then starts the load, either in place or through the
 * LoadAsync coroutine, which holds the bundle back until its dependencies are in. The state field
 * steers all of this: ABMgr reads it to decide whether an item can be dropped at once, and other
 * items poll it while they wait.
 */
using System.Collections;
using Engine;

namespace Framework;

/// <summary>One bundle known to the bundle manager: its handle, reference count and load state.</summary>
public sealed class ABItem : IObjectPoolItem
{
    public string abName = "";
    public bool isAsync;
    public int reference;
    /// <summary>
    /// The choice made by the latest RemoveItem, kept for a removal that has to wait until the load
    /// ends.
    /// </summary>
    public bool unloadAllLoadedObjects;
    public bool isAddDependencies = true;
    public List<string> depNames = new();
    public AssetBundle? ab;
    public ABMgr.LoadState state = ABMgr.LoadState.NONE;

    // Bumped on every Clear, so a load routine can tell that its item went back to the pool.
    private int generation;

    public void SetData(string abName, bool isAsync, int reference, AssetBundle? ab)
    {
        this.abName = abName;
        this.isAsync = isAsync;
        this.ab = ab;
        this.reference = 0;
        isAddDependencies = true;
        state = ABMgr.LoadState.INIT;
    }

    public void Start() => state = ABMgr.LoadState.START;

    /// <summary>The item's step, run by its task's tick.</summary>
    public void Tick()
    {
        var mgr = ABMgr.ins;
        if (mgr == null) return;
        if (reference <= 0)
        {
            mgr.ABItemRemove(this, unloadAllLoadedObjects);
            return;
        }
        if (state != ABMgr.LoadState.START) return;
        var path = PathUtil.GameAssetsPath(abName, true, false);
        if (mgr.isAsync)
        {
            state = ABMgr.LoadState.LOADING;
            mgr.StartCoroutine(LoadAsync(path, mgr));
        }
        else
        {
            ab = AssetBundle.LoadFromFile(path);
            state = ABMgr.LoadState.LOADED;
        }
    }

    private IEnumerator LoadAsync(string path, ABMgr mgr)
    {
        int gen = generation;
        var request = AssetBundle.LoadFromFileAsync(path);
        yield return request;
        if (gen != generation)
        {
            // The item was recycled meanwhile: nobody holds this bundle, so let it go.
            request.assetBundle?.Unload(false);
            yield break;
        }
        state = ABMgr.LoadState.DELAY;
        if (isAddDependencies)
        {
            var start = Engine.Time.RealTimeSinceStartup;
            // Seconds to wait for dependencies. With a taskSize of 1 the limit is 0, so the loop
            // below is skipped and nothing is logged.
            float limit = mgr.taskSize == 1 ? 0f : 3f;
            while (depNames.Count > 0 && Engine.Time.RealTimeSinceStartup - start < limit)
            {
                while (depNames.Count > 0)
                {
                    // Strips finished names from the front; NONE means no longer registered. With
                    // a LOADED, b LOADING and c LOADED, a goes and the wait continues on b.
                    var s = mgr.GetABItemState(depNames[0]);
                    if (s != ABMgr.LoadState.LOADED && s != ABMgr.LoadState.NONE) break;
                    depNames.RemoveAt(0);
                }
                yield return null;
                if (gen != generation) { request.assetBundle?.Unload(false); yield break; }
            }
            if (limit > 0 && Engine.Time.RealTimeSinceStartup - start >= limit)
            {
                Loger.Error("加载等待依赖超时,ABName:" + abName);
                foreach (var d in depNames) Loger.Error("依赖===>" + d);
            }
        }
        ab = request.assetBundle;
        // RemoveItem leaves an item in LOADING or DELAY registered even at zero references, so a
        // request dropped during the load is cleaned up here.
        if (reference > 0) state = ABMgr.LoadState.LOADED;
        else mgr.ABItemRemove(this, unloadAllLoadedObjects);
    }

    /// <summary>
    /// Dropping the handle makes a repeated call harmless, which Clear relies on after ABItemRemove
    /// has already unloaded.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        ab?.Unload(unloadAllLoadedObjects);
        ab = null;
    }

    public void Init() { }

    public void Clear()
    {
        generation++;
        abName = "";
        Unload(false);
        reference = 0;
        depNames.Clear();
        state = ABMgr.LoadState.NONE;
    }

    public override string ToString() => "ABItem:" + abName;
}
