/*
 * Serves asset requests identified by asset and bundle name. LoadRes and LoadSprite look for a
 * record in resLists; a loaded one answers from memory, otherwise the callback is queued in the
 * record and LoadResMain starts a load. With a bundle name the path runs through ABMgr, LoadOK and
 * LoadAssetAsync, without one through LoadBuiltIn. Both look the record up again by its names,
 * store the asset and call Invoke, which runs the queued callbacks, so a callback must be queued
 * before its load starts.
 */
using System.Collections;
using System.Text;
using Engine;

namespace Framework;

/// <summary>
/// Turns a request for a named asset in a named bundle into a ready object: one record per
/// pair of names, the bundle loaded through <see cref="ABMgr"/>, then the asset; object templates
/// are handed out as pooled instances that report back through <see cref="ResBehaviour"/>.
/// </summary>
public sealed partial class ResMgr : Component
{
    private static readonly AppService<ResMgr> Service = AppService.UnderManager<ResMgr>("ResMgr");

    /// <summary>The manager, created once per running app under "Manager"; null after it was destroyed.</summary>
    public static ResMgr? ins => Service.Get();

    /// <summary>
    /// Holds loading and loaded records alike; IsLoaded tells them apart. GetItem searches it
    /// linearly and takes the first match.
    /// </summary>
    public readonly List<ResItem> resLists = new();
    public bool isAsync = false;
    public float timeOut = 0.5f;
    public bool isDebug = false;

    public void LoadRes(string resName, string abName, Action<object?> func, bool isUsePool = true, bool autoRemoveAB = true, bool isRemoveResOnZeroUsed = true)
    {
        var item = GetItem(resName, abName);
        if (item != null && item.IsLoaded())
        {
            DelayRunRes(item, func);
            return;
        }
        // A request for an asset still loading joins the existing record, which keeps one record
        // per pair of names.
        if (item != null) item.AddFunc(func);
        else
        {
            item = PoolMgr.resData.Get()!;
            item.SetData(resName, abName, isRemoveResOnZeroUsed);
            item.AddFunc(func);
            resLists.Add(item);
        }
        LoadResMain(resName, abName, func, false, autoRemoveAB);
    }

    /// <summary>
    /// Unlike LoadRes, an already loaded sprite is delivered before this method returns, so callers
    /// must be ready for the callback to run immediately.
    /// </summary>
    public void LoadSprite(string resName, string abName, Action<object?> func)
    {
        var item = GetItem(resName, abName);
        if (item != null && item.IsLoaded())
        {
            func(item.GetRes());
            return;
        }
        if (item != null) item.AddFunc(func);
        else
        {
            item = PoolMgr.resData.Get()!;
            // With false here, clearing the record does not ask ABMgr to unload the bundle.
            item.SetData(resName, abName, false);
            item.AddFunc(func);
            resLists.Add(item);
        }
        LoadResMain(resName, abName, func, true, true);
    }

    /// <summary>Shows a sprite on an image element once it has loaded; the element needs a settable "sprite" or "Sprite" member.</summary>
    public void ShowImage(string resName, string abName, object img, bool waitHide, Action<object>? func = null)
    {
        if (waitHide) SetImageSprite(img, null);
        LoadSprite(resName, abName, s =>
        {
            SetImageSprite(img, s as Sprite);
            func?.Invoke(img);
        });
    }

    // The engine's UI image lives in another layer; its picture member is set by name.
    private static void SetImageSprite(object img, Sprite? sprite)
    {
        var t = img.GetType();
        // The lower-case name wins. A property that cannot be written falls through to the fields,
        // and a type with no matching member is left unchanged without an error.
        var p = t.GetProperty("sprite") ?? t.GetProperty("Sprite");
        if (p != null && p.CanWrite) { p.SetValue(img, sprite); return; }
        var f = t.GetField("sprite") ?? t.GetField("Sprite");
        f?.SetValue(img, sprite);
    }

    public ResItem? GetItem(string resName, string abName)
    {
        foreach (var r in resLists) if (r.resName == resName && r.abName == abName) return r;
        return null;
    }

    public void ClearResItem(string resName, string abName)
    {
        var item = GetItem(resName, abName);
        if (item != null) ClearResItem(item);
    }

    public void ClearResItem(ResItem item)
    {
        // The record leaves the list before Release resets it, so lookups cannot find a
        // half-cleared one. A record not in the list is ignored, so a repeated call does not
        // release it twice.
        for (int i = 0; i < resLists.Count; i++)
            if (ReferenceEquals(resLists[i], item)) { resLists.RemoveAt(i); PoolMgr.resData.Release(item); return; }
    }

    public string GetResLoger()
    {
        var sb = new StringBuilder();
        foreach (var r in resLists) sb.Append("Res:").Append(r.resName).Append("  AB:").Append(r.abName).Append('\n');
        return sb.ToString();
    }

    /// <summary>Hands a loaded result over on a later frame; an active instance waits inactive meanwhile.</summary>
    private void DelayRunRes(ResItem item, Action<object?> func)
    {
        // The instance is taken now rather than in the delayed step, so it counts as used during
        // the wait and the record keeps its pool occupied.
        var res = item.GetRes();
        if (res == null) { func(null); return; }
        var node = res as Node;
        bool hidden = false;
        if (node != null && node.ActiveSelf) { node.SetActive(false); hidden = true; }
        var delay = DelayTool.ins;
        if (delay == null) { if (hidden) node!.SetActive(true); func(res); return; }
        delay.AddDelay(() =>
        {
            // The node may be destroyed during the wait, so it is reactivated only while alive,
            // and only if it was hidden here.
            if (hidden && node!.IsAlive) node.SetActive(true);
            func(res);
        }, 0, 1);
    }

    /// <summary>
    /// The callback already sits in the record's queue. It is passed on as well because LoadOK
    /// calls it directly with null when the bundle fails to load.
    /// </summary>
    private void LoadResMain(string resName, string abName, Action<object?> func, bool isSprite, bool isAutoClearAB)
    {
        if (string.IsNullOrEmpty(abName))
        {
            DelayTool.ins?.AddDelay(() => LoadBuiltIn(resName, abName, isSprite), 0, 1);
            return;
        }
        ABMgr.ins?.LoadAB(abName, new LoadOK(resName, abName, func, isSprite).Run, true, isAutoClearAB);
    }

    private void LoadBuiltIn(string resName, string abName, bool isSprite)
    {
        var type = isSprite ? typeof(Sprite) : typeof(Asset);
        Asset? obj;
        if (AppConfig.ins.IsEditor)
        {
            var path = AppConfig.ins.ResRootPath + resName;
            Loger.Info("Load:" + path);
            obj = Engine.Resources.LoadFile(path, type);
        }
        else
        {
            var dot = resName.LastIndexOf('.');
            // Outside the editor the extension is cut: "ui/icon.png" is loaded as "ui/icon", and a
            // name without a dot is used as it is.
            obj = Engine.Resources.Load(dot >= 0 ? resName[..dot] : resName, type);
        }
        // The load ran after a delay, so the record may have been cleared since; the result is
        // then dropped.
        var item = GetItem(resName, abName);
        if (item == null) return;
        if (obj != null) item.SetObject(obj);
        else Loger.Error("加载为空, ResName:" + resName + " ABName:" + abName);
        // Runs after a failed load too: the record then still holds no object, and the waiting
        // callbacks receive null.
        item.Invoke();
    }

    /// <summary>Loads an asset from a loaded bundle, asynchronously when allowed, retrying synchronously after <see cref="timeOut"/>.</summary>
    public IEnumerator LoadAssetAsync(string resName, string abName, AssetBundle bundle, Action<object?>? func, bool isSprite, bool asyncDef = true)
    {
        var type = isSprite ? typeof(Sprite) : typeof(Asset);
        Asset? asset;
        // Asynchronous loading needs both flags. The retry passes asyncDef as false, so it takes
        // this branch and cannot time out again.
        if (!isAsync || !asyncDef)
        {
            asset = bundle.LoadAsset(resName, type);
        }
        else
        {
            var request = bundle.LoadAssetAsync(resName, type);
            var start = Engine.Time.RealTimeSinceStartup;
            while (!request.IsDone)
            {
                // With a start of 10.0 and a timeOut of 0.5, the first check at or after 10.5
                // gives up waiting.
                if (Engine.Time.RealTimeSinceStartup - start >= timeOut)
                {
                    Loger.Error("ResMgr加载超时 ResName:" + resName + " ABName:" + abName + " 继续使用同步重试!");
                    yield return LoadAssetAsync(resName, abName, bundle, func, isSprite, false);
                    // The slow request is still running, so it is awaited after the retry. If it
                    // yields a different object from the one the record holds, that extra copy is
                    // destroyed; the same object is in use and must stay.
                    yield return request;
                    var stored = GetItem(resName, abName)?.obj;
                    if (request.asset != null && !ReferenceEquals(request.asset, stored)) Asset.Destroy(request.asset);
                    yield break;
                }
                yield return null;
            }
            asset = request.asset;
        }
        var item = GetItem(resName, abName);
        // The record may have been cleared while the asset was loading, in which case nobody is
        // waiting under these names.
        if (item == null) yield break;
        if (asset != null)
        {
            item.SetObject(asset);
            item.Invoke();
        }
        else Loger.Error("Load Res Error, Res:" + resName + " AB:" + abName);
    }
}
