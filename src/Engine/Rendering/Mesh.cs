using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle mesh data in local space. Backends upload it on first draw and again after
/// <see cref="MarkChanged"/>. Triangles wind clockwise seen from outside (left-handed world).
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] Uvs { get; private set; }
    public int[] Indices { get; private set; }

    /// <summary>Optional per-vertex colours multiplied into the material colour; null means white.</summary>
    public Color[]? Colors { get; private set; }

    /// <summary>Local bounds: minimum and maximum corner.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Bumped by every change; backends compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        Vertices = vertices; Normals = normals; Uvs = uvs; Indices = indices; Colors = colors;
        Bounds = ComputeBounds(vertices);
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = v[0]; var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
