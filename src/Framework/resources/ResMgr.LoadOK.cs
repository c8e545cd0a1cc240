using System.Collections;
using Engine;

namespace Framework;

public sealed partial class ResMgr
{
    /// <summary>The bundle callback of one asset request: loads the asset once the bundle is in.</summary>
    public sealed class LoadOK
    {
        public string resName;
        public string abName;
        public Action<object?> func;
        public bool isSprite;

        public LoadOK(string resName, string abName, Action<object?> func, bool isSprite)
        {
            this.resName = resName;
            this.abName = abName;
            this.func = func;
            this.isSprite = isSprite;
        }

        public IEnumerator Run(AssetBundle? bundle)
        {
            if (bundle == null)
            {
                Loger.Error("LoadFail:" + resName);
                func(null);
                yield break;
            }
            var mgr = ins;
            if (mgr == null) yield break;
            // The bundle request stays in its callback phase (and loaded) until the asset is in.
            yield return mgr.StartCoroutine(mgr.LoadAssetAsync(resName, abName, bundle, func, isSprite));
        }
    }
}
