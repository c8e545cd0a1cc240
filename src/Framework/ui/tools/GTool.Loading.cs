using Engine;
using Widgets;

namespace Framework;

// Loading fonts and object templates by the project's naming rules.
public static partial class GTool
{
    /// <summary>The file extension of object templates in the asset tree.</summary>
    public const string PrefabExt = ".prefab";

    /// <summary>
    /// The resource and bundle of a font asset: "Res/Font/" + name without a bundle in editor mode,
    /// else "Assets/Res/Font/" + name from "font/" + (name up to its last ".", lower-cased) + ".data".
    /// </summary>
    public static (string Res, string Bundle) FontPath(string assetName)
    {
        if (AppConfig.ins.IsEditor) return ("Res/Font/" + assetName, "");
        int dot = assetName.LastIndexOf('.');
        var stem = dot >= 0 ? assetName[..dot] : assetName;
        return ("Assets/Res/Font/" + assetName, "font/" + stem.ToLowerInvariant() + ".data");
    }

    /// <summary>
    /// The resource and bundle of an asset: "Res/AssetBundle/" + name + ext without a bundle in
    /// editor mode, else "Assets/Res/AssetBundle/" + name + ext from (name, without a trailing
    /// "_lod" while <see cref="isMergerLod"/>, lower-cased) + ".data".
    /// </summary>
    public static (string Res, string Bundle) ResPath(string assetName, string ext = PrefabExt)
    {
        if (AppConfig.ins.IsEditor) return ("Res/AssetBundle/" + assetName + ext, "");
        var stem = isMergerLod && assetName.EndsWith("_lod", StringComparison.Ordinal) ? assetName[..^4] : assetName;
        return ("Assets/Res/AssetBundle/" + assetName + ext, stem.ToLowerInvariant() + ".data");
    }

    /// <summary>Loads a font asset and registers it with the UI package as <paramref name="fontName"/>, then runs <paramref name="callBack"/>.</summary>
    public static void LoadFont(string fontName, string assetName, Action? callBack)
    {
        var (res, bundle) = FontPath(assetName);
        var mgr = ResMgr.ins ?? throw new InvalidOperationException("GTool.LoadFont: no resource manager is running.");
        mgr.LoadRes(res, bundle, obj =>
        {
            if (obj is Font font) FontRegistry.RegisterFont(new DynamicFont(fontName, font));
            else Loger.Error("GTool.LoadFont: " + res + " (" + bundle + ") is not a font");
            callBack?.Invoke();
        }, isUsePool: true, autoRemoveAB: true, isRemoveResOnZeroUsed: true);
    }

    /// <summary>
    /// Loads an asset by the naming rule of <see cref="ResPath"/>; with <paramref name="autoRemoveRes"/>
    /// its resource record is cleared right after <paramref name="callBack"/> ran.
    /// </summary>
    public static void LoadRes(string assetName, Action<object?> callBack, string ext = PrefabExt, bool isUsePool = true, bool autoRemoveAB = false, bool autoRemoveRes = false)
    {
        var (res, bundle) = ResPath(assetName, ext);
        var mgr = ResMgr.ins ?? throw new InvalidOperationException("GTool.LoadRes: no resource manager is running.");
        Action<object?> f = callBack;
        if (autoRemoveRes)
            f = obj =>
            {
                try { callBack(obj); }
                finally { ResMgr.ins?.ClearResItem(res, bundle); }
            };
        mgr.LoadRes(res, bundle, f, isUsePool, autoRemoveAB, true);
    }
}
