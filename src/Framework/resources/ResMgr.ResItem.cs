/*
 * Keeps one requested asset from its first request until it is cleared. SetData names the record,
 * AddFunc queues callbacks, and Invoke starts a coroutine that serves them one per frame. GetRes
 * hands each caller the shared object or, for a template, an instance of its own, whose
 * ResBehaviour leads back to ReleaseObj or OnDestroyObj. Records are reused through
 * PoolMgr.resData, so Clear has to drop the earlier asset's state.
 */
using System.Collections;
using Engine;

namespace Framework;

public sealed partial class ResMgr
{
    /// <summary>One asset (by asset and bundle name): the loaded object, its pending callbacks and, for templates, its instances.</summary>
    public sealed class ResItem : IObjectPoolItem
    {
        public string resName = "";
        public string abName = "";
        public bool isRemoveOnZeroUsed;
        public bool isRuning;
        public bool usePool;
        public List<Action<object?>> funcs = new();
        public object? obj;
        public ObjectUsePool<object> objPool;
        // Bumped when the record goes back to the pool: a dispatch still waiting for its frame
        // belongs to the earlier asset and must not hand the next owner's callbacks nothing.
        private int _generation;

        /// <summary>
        /// The delegate reads obj when it runs, so this one pool serves whichever asset the record
        /// holds later.
        /// </summary>
        public ResItem() => objPool = new ObjectUsePool<object>(CreateItem);

        public void SetData(string resName, string abName, bool isRemoveOnZeroUsed)
        {
            this.resName = resName;
            this.abName = abName;
            this.isRemoveOnZeroUsed = isRemoveOnZeroUsed;
        }

        public void SetObject(object? obj)
        {
            this.obj = obj;
            usePool = obj is Template;
        }

        /// <summary>
        /// A call during a running dispatch does nothing: that loop rechecks funcs and also serves
        /// callbacks added meanwhile.
        /// </summary>
        public void Invoke()
        {
            var mgr = ins;
            if (mgr == null || isRuning) return;
            mgr.StartCoroutine(RunFuncs(mgr));
        }

        private IEnumerator RunFuncs(ResMgr mgr)
        {
            isRuning = true;
            int generation = _generation;
            while (funcs.Count > 0)
            {
                yield return null;
                // If Clear ran during the wait, say 3 became 4, leave without touching isRuning,
                // which may already belong to the next owner's dispatch.
                if (generation != _generation) yield break;
                if (funcs.Count == 0) break;
                var f = funcs[0];
                // Dequeued before the call, so a callback that throws is not run again.
                funcs.RemoveAt(0);
                if (mgr.isDebug) f(GetRes());
                else
                {
                    try { f(GetRes()); }
                    catch (Exception e)
                    {
                        Loger.Error("ResMgr加载回调错误产生错误");
                        Loger.Error(e);
                    }
                }
            }
            isRuning = false;
        }

        public bool IsLoaded() => obj != null;

        public void AddFunc(Action<object?> func) => funcs.Add(func);

        /// <summary>
        /// Each call on a template takes an instance and counts it as used: three callbacks with no
        /// idle instances make three copies.
        /// </summary>
        public object? GetRes() => usePool ? objPool.Get() : obj;

        private object CreateItem()
        {
            if (obj is not Template template) return obj!;
            var copy = template.Instantiate();
            copy.AddComponent<ResBehaviour>().SetResItem(this);
            return copy;
        }

        public void ReleaseObj(object o)
        {
            if (!usePool) return;
            objPool.Release(o);
            if ( objPool.GetUsedCount() == 0 && ins is { } mgr) mgr.ClearResItem(this);
        }

        /// <summary>
        /// Removes the node from the used and idle lists alike, so a destroyed instance is not
        /// handed out again.
        /// </summary>
        public void OnDestroyObj(object o)
        {
            if (!usePool) return;
            objPool.Remove(o);
            if ( objPool.GetUsedCount() == 0 && ins is { } mgr) mgr.ClearResItem(this);
        }

        public void Init() { }

        public void Clear()
        {
            // Must come before the names are reset, because the unload needs abName.
            if (isRemoveOnZeroUsed && !string.IsNullOrEmpty(abName)) ABMgr.ins?.UnLoadAB(abName, false);
            resName = "";
            abName = "";
            obj = null;
            funcs.Clear();
            objPool.Clear(o =>
            {
                if (o is not Node n) return;
                // Detach first: this record is going back to the pool and may serve another
                // asset by the time the destruction is reported.
                n.GetComponent<ResBehaviour>()?.SetResItem(null);
                Node.Destroy(n);
            });
            usePool = false;
            isRuning = false;
            _generation++;
        }

        public override string ToString() => "Res:" + resName + "  AB:" + abName;
    }
}
