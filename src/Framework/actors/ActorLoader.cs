using Engine;

namespace Framework;

/// <summary>
/// Loads one batch of part models for an actor and reports once when every one has arrived.
/// Each model arrives under the actor's root, placed at its origin and inactive.
/// </summary>
public sealed class ActorLoader
{
    public sealed class LoaderItem
    {
        public string assetName = "";
        public Action<string, Node?>? loaded;
        public Node? obj;
    }

    public Node parent;
    public List<LoaderItem> loaders = new();

    public ActorLoader(Node parent) => this.parent = parent;

    public void AddLoad(string assetName, Action<string, Node?> loaded) =>
        loaders.Add(new LoaderItem { assetName = assetName, loaded = loaded });

    /// <summary>Starts every queued load; <paramref name="callback"/> runs once after the last arrival (at once with none).</summary>
    public void LoadAll(Action callback)
    {
        var batch = loaders;
        loaders = new List<LoaderItem>();
        if (batch.Count == 0) { callback(); return; }
        int arrived = 0;
        foreach (var item in batch)
        {
            var it = item;
            ActorTool.LoadPrefab(it.assetName, go =>
            {
                if (go != null)
                {
                    if (parent.IsAlive)
                    {
                        go.SetParent(parent, false);
                        go.LocalPosition = System.Numerics.Vector3.Zero;
                    }
                    go.SetActive(false);
                }
                it.obj = go;
                try { it.loaded?.Invoke(it.assetName, go); }
                catch (Exception e) { Loger.Error(e); }
                if (++arrived == batch.Count) callback();
            });
        }
    }
}
