using System.Collections;
using Engine;

namespace Framework;

public sealed partial class ABMgr
{
    /// <summary>Wraps a plain bundle callback as a one-step routine; failures are logged unless debugging.</summary>
    public sealed class LoadOK
    {
        public Action<AssetBundle?> func;

        public LoadOK(Action<AssetBundle?> func) => this.func = func;

        public IEnumerator Run(AssetBundle? ab)
        {
            if (ins is { isDebug: true }) func(ab);
            else
            {
                try { func(ab); }
                catch (Exception e)
                {
                    Loger.Error("ABMgr加载回调错误产生错误");
                    Loger.Error(e);
                }
            }
            yield break;
        }
    }
}
