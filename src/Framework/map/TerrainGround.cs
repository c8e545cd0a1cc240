using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// A ground mesh for map scenes, made from a few numbers in the scene file: a rectangle of
/// <see cref="width"/> by <see cref="depth"/> units centred on the node, raised by round hills,
/// with holes and river beds cut out (no triangles there, so nothing stands on them). It gives
/// the mesh to the node's renderer and mesh collider when it wakes, before either is used.
/// </summary>
public sealed class TerrainGround : Component
{
    public float width = 40;
    public float depth = 40;

    /// <summary>Edge of one mesh square in world units.</summary>
    public float step = 0.5f;

    /// <summary>Hills: centre x, centre z, radius, height (node space).</summary>
    public List<Vector4> hills = new();

    /// <summary>Holes: rectangles x0, z0, x1, z1 (node space) with no ground.</summary>
    public List<Vector4> holes = new();

    /// <summary>River beds: segments x0, z0, x1, z1 of <see cref="riverWidth"/> with no ground.</summary>
    public List<Vector4> rivers = new();

    public float riverWidth = 3;

    public Color lowColor = new(0.36f, 0.56f, 0.28f);
    public Color highColor = new(0.62f, 0.55f, 0.38f);

    protected override void Awake()
    {
        var mesh = BuildMesh();
        var renderer = Node.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Mesh = mesh;
        var collider = Node.GetComponent<MeshCollider>();
        if (collider != null) collider.Mesh = mesh;
    }

    /// <summary>The ground height at a point of node space (hills add up; flat ground is 0).</summary>
    public float HeightAt(float x, float z)
    {
        float y = 0;
        foreach (var h in hills)
        {
            float d = MathF.Sqrt((x - h.X) * (x - h.X) + (z - h.Y) * (z - h.Y));
            if (d < h.Z) y += h.W * 0.5f * (1 + MathF.Cos(MathF.PI * d / h.Z));
        }
        return y;
    }

    /// <summary>Whether there is ground at a point of node space.</summary>
    public bool HasGround(float x, float z)
    {
        foreach (var r in holes)
            if (x >= MathF.Min(r.X, r.Z) && x <= MathF.Max(r.X, r.Z) && z >= MathF.Min(r.Y, r.W) && z <= MathF.Max(r.Y, r.W)) return false;
        foreach (var s in rivers)
            if (SegmentDistance(new Vector2(x, z), new Vector2(s.X, s.Y), new Vector2(s.Z, s.W)) < riverWidth * 0.5f) return false;
        return true;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    public Mesh BuildMesh()
    {
        float s = MathF.Max(step, 0.05f);
        int nx = Math.Max(1, (int)MathF.Round(width / s)), nz = Math.Max(1, (int)MathF.Round(depth / s));
        float x0 = -width / 2, z0 = -depth / 2, sx = width / nx, sz = depth / nz;
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        var normals = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        var colors = new Color[verts.Length];
        float top = 0;
        foreach (var h in hills) top = MathF.Max(top, h.W);
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                float px = x0 + x * sx, pz = z0 + z * sz;
                int i = z * (nx + 1) + x;
                float y = HeightAt(px, pz);
                verts[i] = new Vector3(px, y, pz);
                float e = 0.1f;
                var n = new Vector3(HeightAt(px - e, pz) - HeightAt(px + e, pz), 2 * e, HeightAt(px, pz - e) - HeightAt(px, pz + e));
                normals[i] = Vector3.Normalize(n);
                uvs[i] = new Vector2(px / 4, pz / 4);
                colors[i] = Color.Lerp(lowColor, highColor, top <= 0 ? 0 : y / top);
            }
        var idx = new List<int>();
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float cx = x0 + (x + 0.5f) * sx, cz = z0 + (z + 0.5f) * sz;
                if (!HasGround(cx, cz)) continue;
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 2, d = a + nx + 1;
                Tri(idx, verts, a, b, c);
                Tri(idx, verts, a, c, d);
            }
        var mesh = new Mesh("TerrainGround", verts, normals, uvs, idx.ToArray());
        mesh.SetData(verts, normals, uvs, idx.ToArray(), colors);
        return mesh;
    }

    // Wound to face up (the engine's triangles face along the cross product of their edges).
    private static void Tri(List<int> idx, Vector3[] v, int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (face.Y < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }
}
