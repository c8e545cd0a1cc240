/*
 * Builds the engine's basic shapes in code and hands out one cached mesh per shape. A property's
 * first read runs its build method, which adds vertices to a Builder, joins them by index and
 * turns the lists into a Mesh; later reads return that same instance. Builder.Tri settles each
 * triangle's winding from the vertex normals, so the build methods need correct normals but not a
 * particular corner order.
 */
using System.Numerics;

namespace Engine;

/// <summary>Generated unit meshes: cube, plane, sphere, cylinder, capsule and quad.</summary>
public static class Primitives
{
    /// <summary>
    /// Filled on first use and then shared, so calling SetData on one of these meshes changes it
    /// for everyone who holds it.
    /// </summary>
    private static Mesh? _cube, _plane, _sphere, _cylinder, _quad, _capsule;

    /// <summary>A 1×1×1 cube centred on the origin.</summary>
    public static Mesh Cube => _cube ??= BuildCube();

    /// <summary>A 10×10 plane in x/z facing +y (like the usual ground plane).</summary>
    public static Mesh Plane => _plane ??= BuildGrid("Plane", 10f, 10);

    /// <summary>A 1×1 quad in x/y facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad => _quad ??= BuildQuad();

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => _sphere ??= BuildSphere(24, 16);

    /// <summary>A cylinder of diameter 1 and height 2, centred on the origin.</summary>
    public static Mesh Cylinder => _cylinder ??= BuildCylinder(24);

    /// <summary>A capsule of diameter 1 and height 2, centred on the origin.</summary>
    public static Mesh Capsule => _capsule ??= BuildCapsule(24, 8);

    /// <summary>
    /// Names match exactly, including case: "cube" throws.
    /// </summary>
    public static Mesh Get(string name) => name switch
    {
        "Cube" => Cube,
        "Plane" => Plane,
        "Quad" => Quad,
        "Sphere" => Sphere,
        "Cylinder" => Cylinder,
        "Capsule" => Capsule,
        _ => throw new ArgumentException($"No primitive mesh named '{name}'.", nameof(name)),
    };

    private sealed class Builder(string name)
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); U.Add(uv); return V.Count - 1; }

        // Emits the triangle wound so that it faces along its vertices' normals (clockwise seen from outside).
        public void Tri(int a, int b, int c)
        {
            // For the quad's first triangle the cross product is (0, 0, 1) while the normals sum
            // to (0, 0, -3); the dot product is negative, so b and c swap.
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            var n = N[a] + N[b] + N[c];
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        /// <summary>
        /// Splits along the a-c diagonal, so the corners must follow the outline in order, in
        /// either direction.
        /// </summary>
        public void QuadIdx(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build() => new(name, V.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    private static Mesh BuildCube()
    {
        var b = new Builder("Cube");
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Each face gets its own four vertices, 24 in all, because a shared corner could carry
        // only one normal and the edges would shade as if rounded.
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero
            // and the face would collapse.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new(0, 0));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new(1, 0));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new(1, 1));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new(0, 1));
            b.QuadIdx(i0, i1, i2, i3);
        }
        return b.Build();
    }

    private static Mesh BuildGrid(string name, float size, int cells)
    {
        var b = new Builder(name);
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY, new(x / (float)cells, z / (float)cells));
        // Vertices lie row by row along x, so (x, z) has index z * row + x; 10 cells need 11
        // vertices a side, 121 in total.
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
                b.QuadIdx(z * row + x, z * row + x + 1, (z + 1) * row + x + 1, (z + 1) * row + x);
        return b.Build();
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        // The texture's v runs downwards here: 1 on the bottom edge, 0 on the top.
        int i0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 1));
        int i1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 1));
        int i2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 0));
        int i3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 0));
        b.QuadIdx(i0, i1, i2, i3);
        return b.Build();
    }

    private static Mesh BuildSphere(int slices, int stacks)
    {
        var b = new Builder("Sphere");
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks;
            // The last column repeats the first one's positions with u = 1 instead of 0; without
            // it the final slice would squeeze the whole texture backwards into one strip.
            for (int l = 0; l <= slices; l++)
            {
                float theta = 2 * MathF.PI * l / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n, new(l / (float)slices, s / (float)stacks));
            }
        }
        int row = slices + 1;
        for (int s = 0; s < stacks; s++)
            for (int l = 0; l < slices; l++)
            {
                int a = s * row + l, c = (s + 1) * row + l;
                // A pole ring's vertices all share one position, so the triangle with two corners
                // there has no area and is left out. With 24 slices and 16 stacks, 720 triangles
                // remain of 768.
                if (s != 0) b.Tri(a, a + 1, c + 1);
                if (s != stacks - 1) b.Tri(a, c + 1, c);
            }
        return b.Build();
    }

    private static Mesh BuildCylinder(int slices)
    {
        var b = new Builder("Cylinder");
        for (int l = 0; l <= slices; l++)
        {
            float t = 2 * MathF.PI * l / slices;
            var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            // Bottom and top vertices alternate, so column l owns indices 2l and 2l + 1, which the
            // side quads below rely on.
            b.Add(n * 0.5f + new Vector3(0, -1, 0), n, new(l / (float)slices, 0));
            b.Add(n * 0.5f + new Vector3(0, 1, 0), n, new(l / (float)slices, 1));
        }
        for (int l = 0; l < slices; l++) b.QuadIdx(l * 2, l * 2 + 2, l * 2 + 3, l * 2 + 1);
        // The caps add their own rim vertices with vertical normals, keeping the edge to the side
        // sharp. Both use the same corner order, and Tri flips whichever needs it.
        foreach (var y in new[] { -1f, 1f })
        {
            var n = new Vector3(0, y, 0);
            int center = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
            int first = b.V.Count;
            for (int l = 0; l <= slices; l++)
            {
                float t = 2 * MathF.PI * l / slices;
                b.Add(new(MathF.Cos(t) * 0.5f, y, MathF.Sin(t) * 0.5f), n, new(0.5f + MathF.Cos(t) * 0.5f, 0.5f + MathF.Sin(t) * 0.5f));
            }
            for (int l = 0; l < slices; l++) b.Tri(center, first + l, first + l + 1);
        }
        return b.Build();
    }

    private static Mesh BuildCapsule(int slices, int capStacks)
    {
        var b = new Builder("Capsule");
        // Both hemispheres keep their own equator ring, and the extra stack between them is the
        // straight wall. With capStacks 8 there are 17 stacks: ring 8 lies at y = 0.5 and ring 9
        // at y = -0.5, both with horizontal normals, so the wall meets the caps smoothly.
        int stacks = capStacks * 2 + 1;
        for (int s = 0; s <= stacks; s++)
        {
            // Upper hemisphere rings, then lower ones; the middle band joins them.
            bool upper = s <= capStacks;
            // The lower half subtracts one more ring so that it starts again at the equator: ring
            // 9 gives π/2 and ring 17 gives π, the bottom pole at y = -1.
            float phi = upper ? MathF.PI / 2 * s / capStacks : MathF.PI / 2 + MathF.PI / 2 * (s - capStacks - 1) / capStacks;
            float yOff = upper ? 0.5f : -0.5f;
            for (int l = 0; l <= slices; l++)
            {
                float theta = 2 * MathF.PI * l / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // Here v advances evenly per ring, not by height, so the wall takes just 1/17 of
                // the texture although it spans half the capsule's height.
                b.Add(n * 0.5f + new Vector3(0, yOff, 0), n, new(l / (float)slices, s / (float)stacks));
            }
        }
        int row = slices + 1;
        for (int s = 0; s < stacks; s++)
            for (int l = 0; l < slices; l++)
            {
                int a = s * row + l, c = (s + 1) * row + l;
                if (s != 0) b.Tri(a, a + 1, c + 1);
                if (s != stacks - 1) b.Tri(a, c + 1, c);
            }
        return b.Build();
    }
}
