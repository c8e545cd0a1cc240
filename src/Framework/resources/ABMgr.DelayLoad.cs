using System.Collections;
using Engine;

namespace Framework;

public sealed partial class ABMgr
{
    /// <summary>A dependency-aware request that arrived before the manifest.</summary>
    public sealed class DelayLoad
    {
        public string ab = "";
        public Func<AssetBundle?, IEnumerator> func = _ => Enumerable.Empty<object>().GetEnumerator();
        public bool isAddDependencies;
        public bool isAutoClear;
    }
}
