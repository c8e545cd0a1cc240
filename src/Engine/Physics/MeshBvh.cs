/*
 * Sorts a mesh's non-degenerate triangles into a binary tree of boxes, so that ray and box queries
 * can skip whole branches. For hands out a cached tree or has the constructor make one: it filters
 * the triangles, lets Build permute an index list while filling the nodes, then copies the
 * triangles out in that final order. A "slot" is a position in this order, and leaves are ranges
 * of slots. Raycast returns mesh triangle indices, whereas Query returns slots that GetTriangle
 * and TriangleOfSlot turn back into corners or mesh indices.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A bounding-volume hierarchy over the triangles of one mesh, in mesh-local space. Built once
/// per mesh version (binned surface-area split) and shared by every collider using that mesh.
/// Traversal allocates nothing.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;
    /// <summary>
    /// Bounds the recursion and, through it, the fixed traversal stacks: each level down leaves at
    /// most one more node waiting, so MaxDepth + 4 entries are enough. Raising the depth anywhere
    /// but here would overrun them.
    /// </summary>
    private const int MaxDepth = 60;
    private const int Bins = 12;

    private struct BvhNode
    {
        public Vector3 Min;
        public int Start;   // leaf: first triangle slot; inner: index of the left child (the right one follows)
        public Vector3 Max;
        public int Count;   // triangles in a leaf, 0 for an inner node
    }

    /// <summary>
    /// Keys are held weakly, and a hierarchy copies its triangles rather than referring to the
    /// mesh, so caching it does not keep the mesh alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, MeshBvh> Cache = new();

    private readonly BvhNode[] _nodes;
    // One record per triangle slot, so a leaf's triangles sit together in memory.
    private struct Tri
    {
        /// <summary>
        /// V0 is a corner, E1 and E2 the edges from it to the second and third corners, which is
        /// the form the ray test needs.
        /// </summary>
        public Vector3 V0, E1, E2;
    }

    private readonly Tri[] _tris;
    private readonly int[] _triangle; // slot -> triangle index in the mesh
    private int _nodeCount;

    public int Version { get; }
    /// <summary>
    /// Counts the triangles kept, not those in the mesh; it is 0 when all are degenerate, and then
    /// Min and Max stay zero and mean nothing.
    /// </summary>
    public int TriangleCount => _triangle.Length;
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    /// <summary>The hierarchy of the mesh's current version, built on first use.</summary>
    public static MeshBvh For(Mesh mesh)
    {
        // A version mismatch builds a new object instead of altering the old one, so a collider
        // still holding the old hierarchy keeps a consistent one until it refreshes.
        if (Cache.TryGetValue(mesh, out var bvh) && bvh.Version == mesh.Version) return bvh;
        bvh = new MeshBvh(mesh);
        Cache.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    private MeshBvh(Mesh mesh)
    {
        Version = mesh.Version;
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        int triCount = idx.Length / 3;
        var keep = new List<int>(triCount);
        for (int t = 0; t < triCount; t++)
        {
            int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
            // The unsigned casts test both ends at once: -1 becomes 4294967295 and fails like any
            // index that is too large.
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length)
                throw new ArgumentException($"Mesh '{mesh.Name}': triangle {t} uses a vertex index outside 0..{verts.Length - 1}.", nameof(mesh));
            // Degenerate triangles have no surface to hit or stand on.
            if (Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]).LengthSquared() > 1e-20f) keep.Add(t);
        }

        int n = keep.Count;
        // These arrays are indexed by position in keep, not by mesh triangle number, and stay put
        // while Build shuffles only order.
        var cmin = new Vector3[n]; var cmax = new Vector3[n]; var cen = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int t = keep[i];
            Vector3 a = verts[idx[t * 3]], b = verts[idx[t * 3 + 1]], c = verts[idx[t * 3 + 2]];
            cmin[i] = Vector3.Min(a, Vector3.Min(b, c));
            cmax[i] = Vector3.Max(a, Vector3.Max(b, c));
            cen[i] = (cmin[i] + cmax[i]) * 0.5f;
        }
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;

        // A leaf holds at least one triangle, so n triangles need at most 2n - 1 nodes. With n = 0
        // the single blank node would read as an inner node that is its own child, which is why
        // the queries return early on an empty hierarchy.
        _nodes = new BvhNode[Math.Max(1, 2 * n)];
        if (n > 0)
        {
            _nodeCount = 1;
            Build(0, 0, n, 0, order, cmin, cmax, cen);
            Min = _nodes[0].Min; Max = _nodes[0].Max;
        }

        _tris = new Tri[n]; _triangle = new int[n];
        for (int s = 0; s < n; s++)
        {
            // Two lookups lead from slot to mesh: with keep = [0, 1, 3] and order[0] = 2, slot 0
            // holds mesh triangle 3. This must follow Build, which settles order.
            int t = keep[order[s]];
            Vector3 a = verts[idx[t * 3]], b = verts[idx[t * 3 + 1]], c = verts[idx[t * 3 + 2]];
            _tris[s] = new Tri { V0 = a, E1 = b - a, E2 = c - a };
            _triangle[s] = t;
        }
    }

    /// <summary>
    /// Fills an already reserved node for the triangles in order[start .. start + count - 1]. It
    /// reorders only inside that range, so the ranges of finished nodes stay valid.
    /// </summary>
    private void Build(int node, int start, int count, int depth, int[] order, Vector3[] cmin, Vector3[] cmax, Vector3[] cen)
    {
        var bmin = new Vector3(float.MaxValue); var bmax = new Vector3(float.MinValue);
        var pmin = bmin; var pmax = bmax;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            bmin = Vector3.Min(bmin, cmin[t]); bmax = Vector3.Max(bmax, cmax[t]);
            pmin = Vector3.Min(pmin, cen[t]); pmax = Vector3.Max(pmax, cen[t]);
        }
        _nodes[node].Min = bmin; _nodes[node].Max = bmax;
        // At the depth limit a leaf may hold more than LeafSize triangles.
        if (count <= LeafSize || depth >= MaxDepth) { MakeLeaf(node, start, count); return; }

        var ext = pmax - pmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        int mid;
        if (ext[axis] <= 1e-12f) mid = start + count / 2; // every centre in one spot: split the list
        else
        {
            // Binned surface-area heuristic along the widest axis of the centres.
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            binMin.Fill(new Vector3(float.MaxValue)); binMax.Fill(new Vector3(float.MinValue));
            // The factor just under 1 keeps the largest centre in the last bin: with lo = 0 and an
            // extent of 6, a centre at 6 gives about 11.9999, hence bin 11 rather than 12.
            float lo = pmin[axis], scale = Bins / ext[axis] * 0.99999f;
            for (int i = start; i < start + count; i++)
            {
                int t = order[i];
                int b = Math.Min(Bins - 1, (int)((cen[t][axis] - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], cmin[t]); binMax[b] = Vector3.Max(binMax[b], cmax[t]);
            }
            Span<float> leftCost = stackalloc float[Bins];
            var amin = new Vector3(float.MaxValue); var amax = new Vector3(float.MinValue);
            int acc = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                acc += binCount[b];
                if (binCount[b] > 0) { amin = Vector3.Min(amin, binMin[b]); amax = Vector3.Max(amax, binMax[b]); }
                // While no triangle has been counted the box is still inverted and its area
                // infinite; 0 times that would be NaN, hence the explicit 0.
                leftCost[b] = acc == 0 ? 0 : acc * Area(amin, amax);
            }
            amin = new Vector3(float.MaxValue); amax = new Vector3(float.MinValue);
            acc = 0;
            float bestCost = float.PositiveInfinity; int bestSplit = -1;
            // Sweeps back from the right, where b is the first bin of the right side, and adds the
            // stored cost of bins 0 to b - 1. Only splits with triangles on both sides qualify.
            for (int b = Bins - 1; b > 0; b--)
            {
                acc += binCount[b];
                if (binCount[b] > 0) { amin = Vector3.Min(amin, binMin[b]); amax = Vector3.Max(amax, binMax[b]); }
                float cost = leftCost[b - 1] + (acc == 0 ? 0 : acc * Area(amin, amax));
                if (acc > 0 && acc < count && cost < bestCost) { bestCost = cost; bestSplit = b; }
            }
            // No split is chosen when no cost is finite, for example when the areas overflow;
            // halving the list still makes progress.
            if (bestSplit < 0) mid = start + count / 2;
            else
            {
                // Partition: centres in bins below the split go left.
                int i = start, j = start + count - 1;
                // After a swap i stays where it is, because the entry just brought in has not been
                // classified yet. The bin formula must match the one used for counting, or the
                // sides would differ from the split that was costed.
                while (i <= j)
                {
                    int b = Math.Min(Bins - 1, (int)((cen[order[i]][axis] - lo) * scale));
                    if (b < bestSplit) i++;
                    else { (order[i], order[j]) = (order[j], order[i]); j--; }
                }
                mid = i;
                if (mid == start || mid == start + count) mid = start + count / 2;
            }
        }

        // Both children are reserved side by side before recursing, since the left subtree takes
        // further nodes and the right child is found only as Start + 1. The root's children are 1
        // and 2, and node 1's, if it splits, are 3 and 4.
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].Start = left;
        _nodes[node].Count = 0;
        Build(left, start, mid - start, depth + 1, order, cmin, cmax, cen);
        Build(left + 1, mid, start + count - mid, depth + 1, order, cmin, cmax, cen);
    }

    private void MakeLeaf(int node, int start, int count)
    {
        _nodes[node].Start = start;
        _nodes[node].Count = count;
    }

    /// <summary>
    /// Half the surface area, which is enough for comparing costs: a 2 x 3 x 4 box gives 6 + 12 + 8
    /// = 26.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// Nearest triangle hit by a local-space ray. <paramref name="dir"/> need not be unit length:
    /// distances are in units of it. Only front faces (counter-clockwise by the cross product of the
    /// edges) count unless <paramref name="twoSided"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, bool twoSided, out float t, out int triangle, out Vector3 normal)
    {
        t = 0; triangle = -1; normal = default;
        if (_triangle.Length == 0) return false;
        var inv = Geometry.SafeInverse(dir);
        if (!Geometry.RayAabb(origin, inv, _nodes[0].Min, _nodes[0].Max, maxT, out _)) return false;

        Span<int> stack = stackalloc int[MaxDepth + 4];
        Span<float> enterStack = stackalloc float[MaxDepth + 4];
        int sp = 0, id = 0, bestSlot = -1;
        // Shrinks with each hit, so later box and triangle tests reject whatever lies farther
        // away. A triangle at exactly maxT is not hit.
        float best = maxT;
        while (true)
        {
            ref readonly var n = ref _nodes[id];
            if (n.Count > 0)
            {
                for (int s = n.Start, end = n.Start + n.Count; s < end; s++)
                {
                    if (HitTriangle(s, origin, dir, best, twoSided, out float ts)) { best = ts; bestSlot = s; }
                }
            }
            else
            {
                int a = n.Start, b = a + 1;
                bool ha = Geometry.RayAabb(origin, inv, _nodes[a].Min, _nodes[a].Max, best, out float ta);
                bool hb = Geometry.RayAabb(origin, inv, _nodes[b].Min, _nodes[b].Max, best, out float tb);
                if (ha && hb)
                {
                    // Nearer child first; the other waits with its entry distance for later culling.
                    if (tb < ta) { (a, b) = (b, a); (ta, tb) = (tb, ta); }
                    stack[sp] = b; enterStack[sp] = tb; sp++;
                    id = a;
                    continue;
                }
                if (ha) { id = a; continue; }
                if (hb) { id = b; continue; }
            }
            // Pop the next pending subtree that the shortened ray still reaches.
            id = -1;
            while (sp > 0)
            {
                sp--;
                // The entry distance was stored when best may have been larger: with best now 5, a
                // subtree entered at 7 is dropped and one entered at 3 is visited.
                if (enterStack[sp] <= best) { id = stack[sp]; break; }
            }
            if (id < 0) break;
        }
        if (bestSlot < 0) return false;
        t = best;
        triangle = _triangle[bestSlot];
        // Neither normalised nor turned towards the ray, and still in mesh space;
        // MeshCollider.RaycastShape does all three.
        normal = Vector3.Cross(_tris[bestSlot].E1, _tris[bestSlot].E2);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HitTriangle(int s, Vector3 o, Vector3 d, float maxT, bool twoSided, out float t)
    {
        // Möller–Trumbore; det > 0 means the ray meets the side the edge cross product faces.
        t = 0;
        ref readonly var tri = ref _tris[s];
        var e1 = tri.E1; var e2 = tri.E2;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Two-sided tests reject only rays parallel to the plane; one-sided tests also reject a
        // negative det, a hit from behind.
        if (twoSided ? det == 0 : det <= 0) return false;
        float invDet = 1f / det;
        var sv = o - tri.V0;
        // u and v are the hit's shares along E1 and E2, inside when neither is negative and their
        // sum is at most 1. For V0 = (0,0,0), E1 = (1,0,0), E2 = (0,1,0), a ray from (0.25,0.25,1)
        // along (0,0,-1) gives det = 1, u = v = 0.25 and t = 1.
        float u = Vector3.Dot(sv, p) * invDet;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(sv, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0 && t < maxT;
    }

    /// <summary>Adds the slots of triangles whose boxes overlap the local box to <paramref name="slots"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> slots)
    {
        if (_triangle.Length == 0) return;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var n = ref _nodes[stack[--sp]];
            if (!Geometry.Overlaps(n.Min, n.Max, min, max)) continue;
            // Popping one node and pushing two adds one entry per level, which the stack size
            // allows for.
            if (n.Count == 0) { stack[sp++] = n.Start; stack[sp++] = n.Start + 1; continue; }
            for (int s = n.Start, end = n.Start + n.Count; s < end; s++)
            {
                ref readonly var tri = ref _tris[s];
                var a = tri.V0; var b = a + tri.E1; var c = a + tri.E2;
                // A leaf's box can be far larger than one of its triangles, so each is tested by
                // its own box. Slots are appended without clearing the list; that is left to the
                // caller.
                if (Geometry.Overlaps(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), min, max)) slots.Add(s);
            }
        }
    }

    /// <summary>
    /// Corners are rebuilt from the edges, so b and c can differ from the mesh's vertices by
    /// rounding. A slot is meaningful only for the hierarchy that returned it.
    /// </summary>
    public void GetTriangle(int slot, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        ref readonly var tri = ref _tris[slot];
        a = tri.V0; b = a + tri.E1; c = a + tri.E2;
    }

    public int TriangleOfSlot(int slot) => _triangle[slot];
}
