using System.Numerics;

namespace Engine;

/// <summary>
/// The colliders of one running app: two broad-phase trees (ordinary colliders, and character
/// controllers, which move every frame and never block one another) and the cached world shapes.
/// Shapes are refreshed lazily before each query from the nodes' placement stamps.
/// </summary>
internal sealed class PhysicsWorld
{
    private static PhysicsWorld? _current;

    private readonly List<Collider> _all = new();
    private readonly List<MeshCollider> _meshes = new();
    private long _synced;

    private PhysicsWorld(EngineApp app)
    {
        App = app;
        _synced = Node.PlacementEpoch;
    }

    public EngineApp App { get; }
    public AabbTree Statics { get; } = new();
    public AabbTree Controllers { get; } = new();
    public ContactSet Contacts { get; } = new();
    public int Count => _all.Count;

    public static PhysicsWorld For(EngineApp app)
    {
        if (_current == null || _current.App != app) _current = new PhysicsWorld(app);
        return _current;
    }

    /// <summary>The world of the running app, or null when no app runs.</summary>
    public static PhysicsWorld? Current
    {
        get
        {
            var app = EngineApp.Current;
            return app == null ? null : For(app);
        }
    }

    public void Add(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.Node.CountColliders(1);
        c.WorldIndex = _all.Count;
        _all.Add(c);
        if (c is MeshCollider m) _meshes.Add(m);
        c.SyncedStamp = Node.PlacementEpoch;
        c.RefreshShape();
        c.Proxy = TreeOf(c).Insert(c, c.AabbMin, c.AabbMax);
    }

    public void Remove(Collider c)
    {
        if (c.World != this) return;
        TreeOf(c).Remove(c.Proxy);
        int i = c.WorldIndex, last = _all.Count - 1;
        _all[i] = _all[last];
        _all[i].WorldIndex = i;
        _all.RemoveAt(last);
        if (c is MeshCollider m) _meshes.Remove(m);
        c.World = null;
        c.Node.CountColliders(-1);
        c.WorldIndex = -1;
        c.Proxy = -1;
    }

    public void Refresh(Collider c)
    {
        c.SyncedStamp = Node.PlacementEpoch;
        c.RefreshShape();
        TreeOf(c).Update(c.Proxy, c.AabbMin, c.AabbMax);
    }

    private AabbTree TreeOf(Collider c) => c is CharacterController ? Controllers : Statics;

    /// <summary>Brings every cached shape up to date with node placement and mesh versions.</summary>
    public void Sync()
    {
        long epoch = Node.PlacementEpoch;
        if (epoch != _synced)
        {
            if (!SyncRecent(epoch))
            {
                foreach (var c in _all)
                    if (c.Node.PlacementChangedSince(c.SyncedStamp)) Refresh(c);
            }
            _synced = epoch;
        }
        foreach (var m in _meshes)
            if (m.IsStale) Refresh(m);
    }

    // When only a few nodes moved since the last sync, refresh the colliders under them instead of
    // checking every collider; gives up (false) once that would cost more than the full check.
    private bool SyncRecent(long epoch)
    {
        if (epoch - _synced > Node.RecentPlacementCount) return false;
        int budget = _all.Count + 16;
        Node? previous = null;
        for (long s = _synced + 1; s <= epoch; s++)
        {
            var node = Node.RecentlyPlaced(s);
            if (node == null) return false;
            if (node == previous) continue;
            previous = node;
            if (!RefreshSubtree(node, ref budget)) return false;
        }
        return true;
    }

    private bool RefreshSubtree(Node node, ref int budget)
    {
        if (--budget < 0) return false;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { World: not null } c && c.World == this) Refresh(c);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Most of an actor's tree (its body parts) holds no collider: skip such branches.
            if (children[i].SubtreeColliders == 0) continue;
            if (!RefreshSubtree(children[i], ref budget)) return false;
        }
        return true;
    }
}
