using System.Numerics;

namespace Engine;

/// <summary>Called for each collider whose box a ray reaches; returns the new ray length (shorter to clip).</summary>
internal interface ITreeRayVisitor
{
    float Visit(Collider collider, float maxDistance);
}

/// <summary>Called for each collider whose box overlaps a query box.</summary>
internal interface ITreeBoxVisitor
{
    void Visit(Collider collider);
}

/// <summary>
/// The broad phase: a dynamic bounding-volume tree of collider boxes, kept height-balanced by
/// rotations. Leaves hold boxes fattened by a margin, so small moves (an actor walking, a tile
/// shrinking) need no tree update. Queries walk it without allocating.
/// </summary>
internal sealed class AabbTree
{
    private const float Margin = 0.2f;
    private const int Null = -1;

    private struct TreeNode
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right, Height;
        public Collider? Item;
        public readonly bool IsLeaf => Left == Null;
    }

    private TreeNode[] _nodes = new TreeNode[16];
    private int _root = Null, _free = Null, _used;

    public int Count { get; private set; }

    public int Insert(Collider item, Vector3 min, Vector3 max)
    {
        int id = Allocate();
        ref var n = ref _nodes[id];
        n.Min = min - new Vector3(Margin);
        n.Max = max + new Vector3(Margin);
        n.Item = item;
        n.Left = n.Right = n.Parent = Null;
        n.Height = 0;
        InsertLeaf(id);
        Count++;
        return id;
    }

    public void Remove(int id)
    {
        RemoveLeaf(id);
        Release(id);
        Count--;
    }

    /// <summary>Updates a leaf's box; reinserts only when the new box leaves the fat one or is far smaller.</summary>
    public void Update(int id, Vector3 min, Vector3 max)
    {
        ref var n = ref _nodes[id];
        bool inside = n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z;
        if (inside)
        {
            var slack = Vector3.Max(min - n.Min, n.Max - max);
            if (slack.X <= 4 * Margin && slack.Y <= 4 * Margin && slack.Z <= 4 * Margin) return;
        }
        RemoveLeaf(id);
        n = ref _nodes[id];
        n.Min = min - new Vector3(Margin);
        n.Max = max + new Vector3(Margin);
        InsertLeaf(id);
    }

    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxDistance, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (_root == Null) return;
        var inv = Geometry.SafeInverse(dir);
        // Balanced by rotations, so the height stays near 1.44·log2(n): 64 levels are plenty.
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = _root;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref readonly var n = ref _nodes[id];
            if (!Geometry.RayAabb(origin, inv, n.Min, n.Max, maxDistance, out _)) continue;
            if (n.IsLeaf) maxDistance = visitor.Visit(n.Item!, maxDistance);
            else { stack[sp++] = n.Left; stack[sp++] = n.Right; }
        }
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeBoxVisitor
    {
        if (_root == Null) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = _root;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref readonly var n = ref _nodes[id];
            if (!Geometry.Overlaps(n.Min, n.Max, min, max)) continue;
            if (n.IsLeaf) visitor.Visit(n.Item!);
            else { stack[sp++] = n.Left; stack[sp++] = n.Right; }
        }
    }

    /// <summary>Height of the tree (0 for a single leaf, -1 when empty); for checks of the balancing.</summary>
    internal int Height => _root == Null ? -1 : _nodes[_root].Height;

    private int Allocate()
    {
        if (_free != Null)
        {
            int id = _free;
            _free = _nodes[id].Parent;
            return id;
        }
        if (_used == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _used++;
    }

    private void Release(int id)
    {
        _nodes[id] = default;
        _nodes[id].Parent = _free;
        _nodes[id].Left = _nodes[id].Right = Null;
        _free = id;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        // Descend towards the sibling that grows the total surface area the least.
        var lmin = _nodes[leaf].Min; var lmax = _nodes[leaf].Max;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref readonly var n = ref _nodes[index];
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, lmin), Vector3.Max(n.Max, lmax));
            float cost = 2 * combined;
            float inheritance = 2 * (combined - area);
            float cost1 = ChildCost(n.Left, lmin, lmax) + inheritance;
            float cost2 = ChildCost(n.Right, lmin, lmax) + inheritance;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? n.Left : n.Right;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        ref var p = ref _nodes[newParent];
        p.Parent = oldParent;
        p.Item = null;
        p.Min = Vector3.Min(lmin, _nodes[sibling].Min);
        p.Max = Vector3.Max(lmax, _nodes[sibling].Max);
        p.Height = _nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        if (oldParent != Null)
        {
            if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = newParent;
            else _nodes[oldParent].Right = newParent;
        }
        else _root = newParent;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        Refit(newParent);
    }

    private float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        ref readonly var c = ref _nodes[child];
        float grown = Area(Vector3.Min(c.Min, lmin), Vector3.Max(c.Max, lmax));
        return c.IsLeaf ? grown : grown - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand != Null)
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
        }
    }

    // Walks up from an inner node, rebalancing and refitting boxes and heights.
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            ref readonly var l = ref _nodes[n.Left];
            ref readonly var r = ref _nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    // A left or right rotation at iA when its subtrees' heights differ by more than one; returns the new subtree root.
    private int Balance(int iA)
    {
        ref var a = ref _nodes[iA];
        if (a.IsLeaf || a.Height < 2) return iA;
        int iB = a.Left, iC = a.Right;
        int balance = _nodes[iC].Height - _nodes[iB].Height;
        if (balance > 1) return Rotate(iA, iC, iB, rightHeavy: true);
        if (balance < -1) return Rotate(iA, iB, iC, rightHeavy: false);
        return iA;
    }

    // Lifts child iUp over iA; iStay is iA's other child. The taller grandchild stays under iUp.
    private int Rotate(int iA, int iUp, int iStay, bool rightHeavy)
    {
        ref var a = ref _nodes[iA];
        ref var up = ref _nodes[iUp];
        int iF = up.Left, iG = up.Right;
        up.Left = iA;
        up.Parent = a.Parent;
        a.Parent = iUp;
        if (up.Parent != Null)
        {
            ref var pp = ref _nodes[up.Parent];
            if (pp.Left == iA) pp.Left = iUp; else pp.Right = iUp;
        }
        else _root = iUp;

        int keep, give;
        if (_nodes[iF].Height > _nodes[iG].Height) { keep = iF; give = iG; }
        else { keep = iG; give = iF; }
        up.Right = keep;
        if (rightHeavy) a.Right = give; else a.Left = give;
        _nodes[give].Parent = iA;

        ref readonly var s = ref _nodes[iStay];
        ref readonly var g = ref _nodes[give];
        a.Min = Vector3.Min(s.Min, g.Min);
        a.Max = Vector3.Max(s.Max, g.Max);
        a.Height = 1 + Math.Max(s.Height, g.Height);
        ref readonly var k = ref _nodes[keep];
        up.Min = Vector3.Min(a.Min, k.Min);
        up.Max = Vector3.Max(a.Max, k.Max);
        up.Height = 1 + Math.Max(a.Height, k.Height);
        return iUp;
    }
}
