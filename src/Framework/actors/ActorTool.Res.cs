using Engine;

namespace Framework;

public static partial class ActorTool
{
    /// <summary>
    /// Loads an instance of the object template <paramref name="assetName"/> + ".prefab" and hands
    /// it (or null when it cannot be had) to the callback, on a later frame or at once. Defaults to
    /// the resource manager's naming rule: "Assets/Res/AssetBundle/" + name from the bundle named
    /// after the asset (lower case, ".data"), pooled, bundle and record kept. Tests and tools may
    /// replace it.
    /// </summary>
    public static Action<string, Action<Node?>> LoadPrefabFunc = LoadPrefabByRes;

    public static void LoadPrefab(string assetName, Action<Node?> callback) => LoadPrefabFunc(assetName, callback);

    private static void LoadPrefabByRes(string assetName, Action<Node?> callback)
    {
        string res, bundle;
        if (AppConfig.ins.IsEditor)
        {
            res = "Res/AssetBundle/" + assetName + ".prefab";
            bundle = "";
        }
        else
        {
            res = "Assets/Res/AssetBundle/" + assetName + ".prefab";
            var baseName = GTool.isMergerLod && assetName.EndsWith("_lod", StringComparison.Ordinal) ? assetName[..^4] : assetName;
            bundle = baseName.ToLowerInvariant() + ".data";
        }
        var mgr = ResMgr.ins;
        if (mgr == null) { callback(null); return; }
        mgr.LoadRes(res, bundle, o => callback(o as Node), isUsePool: true, autoRemoveAB: false, isRemoveResOnZeroUsed: true);
    }
}
