using System.Numerics;
using Engine;

namespace Bench.Physics;

/// <summary>Rolling height-field terrain used by the physics suites.</summary>
public static class BenchGround
{
    /// <summary>A square grid of <paramref name="cells"/>² quads (two triangles each), <paramref name="size"/> units wide, centred on the origin.</summary>
    public static Mesh Build(int cells, float size)
    {
        int row = cells + 1;
        var v = new Vector3[row * row];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = (x / (float)cells - 0.5f) * size, pz = (z / (float)cells - 0.5f) * size;
                v[z * row + x] = new Vector3(px, Height(px, pz), pz);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row + 1, d = a + row;
                // Wound so that the edge cross product faces up.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = a; idx[k++] = d; idx[k++] = c;
            }
        var normals = new Vector3[v.Length];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("BenchGround", v, normals, new Vector2[v.Length], idx);
    }

    /// <summary>Gentle hills, walkable everywhere.</summary>
    public static float Height(float x, float z) => 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 0.5f * MathF.Sin(x * 0.3f + z * 0.2f);
}
