namespace Engine;

// Change stamps for node placement. Caches of world-space data (the physics world) compare
// stamps instead of recomputing matrices: every change of a local transform or of the parent
// stamps the node with a fresh value of one process-wide counter, so "has anything on my parent
// chain moved since I cached it" is a walk up the chain comparing integers. The last few changed
// nodes are remembered too, so a cache that missed only a handful of changes (one actor moved)
// can refresh just the subtrees concerned.
public sealed partial class Node
{
    /// <summary>How many of the most recent placement changes <see cref="RecentlyPlaced"/> remembers.</summary>
    internal const int RecentPlacementCount = 8;

    private static readonly Node?[] Recent = new Node?[RecentPlacementCount];

    /// <summary>The last stamp handed out; grows by one with every placement change anywhere.</summary>
    internal static long PlacementEpoch;

    /// <summary>The stamp of this node's last placement change (its own, not its parents').</summary>
    internal long PlacementStamp;

    private void PlacementChanged()
    {
        PlacementStamp = ++PlacementEpoch;
        Recent[PlacementEpoch % RecentPlacementCount] = this;
    }

    /// <summary>
    /// The node changed by the placement change with stamp <paramref name="stamp"/>, when that is
    /// one of the last <see cref="RecentPlacementCount"/> changes; otherwise null.
    /// </summary>
    internal static Node? RecentlyPlaced(long stamp)
    {
        if (stamp <= 0 || stamp > PlacementEpoch || PlacementEpoch - stamp >= RecentPlacementCount) return null;
        return Recent[stamp % RecentPlacementCount];
    }

    /// <summary>True when this node or one of its parents changed placement after <paramref name="stamp"/>.</summary>
    internal bool PlacementChangedSince(long stamp)
    {
        for (var n = this; n != null; n = n._parent)
            if (n.PlacementStamp > stamp) return true;
        return false;
    }

    /// <summary>Colliders in the physics world on this node and below; lets the physics sync skip branches without any.</summary>
    internal int SubtreeColliders;

    internal void CountColliders(int delta)
    {
        for (var n = this; n != null; n = n._parent) n.SubtreeColliders += delta;
    }
}
