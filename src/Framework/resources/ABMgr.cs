using System.Collections;
using System.Text;
using Engine;

namespace Framework;

/// <summary>
/// Loads bundles on demand with their dependencies (from the build's manifest), shares them
/// between requests by reference counting, bounds concurrent loads, runs the requesters'
/// callbacks in order and unloads bundles when the last request lets go. Main thread only.
/// </summary>
public sealed partial class ABMgr : Component
{
    private static readonly AppService<ABMgr> Service = AppService.UnderManager<ABMgr>("ABMgr");

    /// <summary>The manager, created once per running app under "Manager"; null after it was destroyed.</summary>
    public static ABMgr? ins => Service.Get();

    public readonly Dictionary<string, ABItem> abs = new(StringComparer.Ordinal);
    public readonly List<ABTask> tasks = new();
    public readonly List<DelayLoad> delayLoads = new();
    public AssetBundleManifest? manifest;
    public LoadState state = LoadState.NONE;
    public readonly List<ABTask> currLoadTask = new();
    public bool isAsync = false;
    public float timeOut = 1f;
    public int threadSize = 5;
    public int taskSize = 5;
    public bool isDebug = false;

    protected override void Awake() => LoadManifest();

    /// <summary>Requests a bundle; <paramref name="func"/> runs once it and its dependencies are loaded.</summary>
    public void LoadAB(string abName, Func<AssetBundle?, IEnumerator> func, bool isAddDependencies = true, bool isAutoClear = false)
    {
        var existing = GetTask(abName);
        if (existing != null)
        {
            existing.SetIsAutoClear(isAutoClear, false);
            existing.AddFunc(func);
            return;
        }
        if (isAddDependencies && manifest == null)
        {
            delayLoads.Add(new DelayLoad { ab = abName, func = func, isAddDependencies = true, isAutoClear = isAutoClear });
            return;
        }
        var task = PoolMgr.abTask.Get()!;
        task.Clear();
        task.SetData(abName);
        task.SetIsAutoClear(isAutoClear, false);
        if (isAddDependencies) AddTaskDependencies(task, abName, new List<string>());
        else task.AddItem(AddItem(abName, false));
        task.AddFunc(func);
        task.Start();
        tasks.Add(task);
        state = LoadState.LOADING;
    }

    /// <summary>The plain-callback form: <paramref name="func"/> is wrapped in a <see cref="LoadOK"/>.</summary>
    public void LoadAB(string abName, Action<AssetBundle?> func, bool isAddDependencies = true, bool isAutoClear = false) =>
        LoadAB(abName, new LoadOK(func).Run, isAddDependencies, isAutoClear);

    private ABTask? GetTask(string abName)
    {
        foreach (var t in tasks) if (t.abName == abName) return t;
        return null;
    }

    private bool AddTaskDependencies(ABTask task, string abName, List<string> adds)
    {
        if (adds.Contains(abName)) return false;
        adds.Add(abName);
        var deps = new List<string>();
        foreach (var d in GetDependencies(abName))
            if (AddTaskDependencies(task, d, adds)) deps.Add(d);
        var item = AddItem(abName, true);
        item.depNames = deps;
        task.AddItem(item);
        return true;
    }

    private ABItem AddItem(string name, bool isAddDependencies)
    {
        if (abs.TryGetValue(name, out var item))
        {
            item.reference++;
            return item;
        }
        item = PoolMgr.abData.Get()!;
        item.SetData(name, isAsync, 0, null);
        item.isAddDependencies = isAddDependencies;
        item.reference = 1;
        abs[name] = item;
        return item;
    }

    /// <summary>Releases the request for a bundle; a task whose callbacks are pending or running unloads after them.</summary>
    public void UnLoadAB(string abName, bool unloadAllLoadedObjects)
    {
        var task = GetTask(abName);
        if (task == null) return;
        if (task.state == LoadState.LOADED || task.state == LoadState.RUN_END)
        {
            task.isAutoClear = true;
            return;
        }
        task.UnLoad(RemoveItem, unloadAllLoadedObjects);
        tasks.Remove(task);
        // The task leaves its slot now, so a recycled task object is never mistaken for a slotted one.
        currLoadTask.Remove(task);
        PoolMgr.abTask.Release(task);
    }

    private void RemoveItem(string abName, bool unloadAllLoadedObjects)
    {
        if (!abs.TryGetValue(abName, out var item)) return;
        item.reference--;
        item.unloadAllLoadedObjects = unloadAllLoadedObjects;
        // START holds no handle and no load in flight yet, so it goes like INIT; otherwise an
        // orphaned START item would block this bundle name for good.
        if (item.reference <= 0 && item.state is LoadState.INIT or LoadState.START or LoadState.LOADED)
        {
            item.Unload(unloadAllLoadedObjects);
            abs.Remove(abName);
            PoolMgr.abData.Release(item);
        }
    }

    /// <summary>Removes an item from the registry, unloads its handle and returns it to the pool.</summary>
    public void ABItemRemove(ABItem item, bool unloadAllLoadedObjects)
    {
        if (abs.TryGetValue(item.abName, out var registered) && registered == item) abs.Remove(item.abName);
        item.Unload(unloadAllLoadedObjects);
        PoolMgr.abData.Release(item);
    }

    public string[] GetDependencies(string abName) => manifest?.GetDirectDependencies(abName) ?? Array.Empty<string>();

    public LoadState GetABItemState(string abName) => abs.TryGetValue(abName, out var item) ? item.state : LoadState.NONE;

    public string GetTaskLoger()
    {
        var sb = new StringBuilder();
        foreach (var t in tasks) sb.Append("ABName:").Append(t.abName).Append('\n');
        return sb.ToString();
    }

    public string GetABLoger()
    {
        var sb = new StringBuilder();
        foreach (var kv in abs) sb.Append("ABName:").Append(kv.Key).Append("  Reference:").Append(kv.Value.reference).Append('\n');
        return sb.ToString();
    }

    public void LoadManifest()
    {
        if (manifest != null) return;
        LoadAB(PathUtil.PlatformName, new Func<AssetBundle?, IEnumerator>(ManifestStep), false, false);
    }

    private IEnumerator ManifestStep(AssetBundle? bundle)
    {
        manifest = bundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest == null) Loger.Error("AssetBundleManifest load failed: " + PathUtil.PlatformName);
        UnLoadAB(PathUtil.PlatformName, false);
        yield break;
    }

    protected override void Update()
    {
        if (state != LoadState.LOADING) return;
        for (int i = currLoadTask.Count - 1; i >= 0; i--)
        {
            var s = currLoadTask[i].state;
            if (s is LoadState.NONE or LoadState.ALL_END or LoadState.UNLOADED) currLoadTask.RemoveAt(i);
        }
        while (currLoadTask.Count < threadSize)
        {
            ABTask? next = null;
            foreach (var t in tasks)
                if (t.state == LoadState.START && !currLoadTask.Contains(t)) { next = t; break; }
            if (next == null) break;
            currLoadTask.Add(next);
        }
        if (currLoadTask.Count == 0)
        {
            state = LoadState.LOADED;
            if (delayLoads.Count > 0 && manifest != null)
            {
                var queued = delayLoads.ToArray();
                delayLoads.Clear();
                foreach (var d in queued) LoadAB(d.ab, d.func, d.isAddDependencies, d.isAutoClear);
            }
            return;
        }
        // A task may unload itself (auto-clear) while the list is walked.
        foreach (var t in currLoadTask.ToArray())
            if (currLoadTask.Contains(t)) t.Tick(this);
    }
}
