using Engine;

namespace Framework;

/// <summary>
/// Idle instances of effect and projectile templates, kept per asset name for reuse. Each name
/// holds at most <see cref="max"/> idle nodes; one more is destroyed instead of kept.
/// </summary>
public sealed class ActorPool
{
    public int max;
    public readonly MyDict<string, List<Node>> effectPool = new();

    public ActorPool(int max) => this.max = max;

    /// <summary>The first idle node of that name, taken out of the pool; null when none.</summary>
    public Node? GetByPool(string assetName)
    {
        if (!effectPool.ContainsKey(assetName)) return null;
        var list = effectPool.Get(assetName);
        while (list.Count > 0)
        {
            var go = list[0];
            list.RemoveAt(0);
            // A node destroyed from outside while idle is dropped, not handed out.
            if (go.IsAlive && !go.IsDestroying) return go;
        }
        return null;
    }

    /// <summary>
    /// Parks <paramref name="go"/> (inactive) for reuse, or destroys it when the name already holds
    /// <see cref="max"/> idle nodes. A node that is already parked is left as it is, so one
    /// instance can never be handed out twice.
    /// </summary>
    public void ReleasePool(string assetName, Node? go)
    {
        if (go == null || !go.IsAlive || go.IsDestroying) return;
        if (!effectPool.ContainsKey(assetName)) effectPool.Add(assetName, new List<Node>());
        var list = effectPool.Get(assetName);
        if (list.Contains(go)) return;
        if (list.Count >= max)
        {
            Node.Destroy(go);
            return;
        }
        go.SetActive(false);
        list.Add(go);
    }

    /// <summary>Destroys every parked node and forgets the names.</summary>
    public void Clear()
    {
        foreach (var key in effectPool.keys)
            foreach (var go in effectPool.values[key]) Node.Destroy(go);
        effectPool.Clear();
    }
}
