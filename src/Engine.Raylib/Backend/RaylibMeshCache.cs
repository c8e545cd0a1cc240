/*
 * Keeps one uploaded copy per engine mesh and decides when to build, rebuild or free it. TryGet
 * compares the stored version with the mesh's, sends a changed mesh through Upload, and stamps the
 * entry with the current frame number. EndFrame advances that number and uses the stamps to drop
 * idle copies, so it has to run once per frame for the timing to hold. Everything here calls
 * raylib's mesh functions, Dispose included, so the graphics context must still be open.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and again when <see cref="Mesh.Version"/>
/// changes. Copies not drawn for a while are released, so dropped meshes do not pin GPU memory.
/// </summary>
internal sealed class RaylibMeshCache : IDisposable
{
    /// <summary>
    /// EndFrame only looks every 60th frame, so a copy goes 601 to 660 frames after its last use.
    /// </summary>
    private const int IdleFramesBeforeRelease = 600;

    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int LastUsedFrame;
        public bool Empty;
    }

    /// <summary>
    /// Keyed by object identity: two meshes with equal contents still get a copy each.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private int _frame;

    /// <summary>The uploaded mesh; false when it has no triangles to draw.</summary>
    public bool TryGet(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            // A version that cannot match makes the check below upload a new entry at once.
            e = new Entry { Version = mesh.Version - 1 };
            _entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            // The old copy must go before Upload overwrites the only handle to it.
            if (!e.Empty && e.Gpu.VaoId != 0) Rl.UnloadMesh(e.Gpu);
            // A refused mesh is remembered as empty, so its error is logged once per version and
            // not on every draw.
            e.Empty = !Upload(mesh, out e.Gpu);
            e.Version = mesh.Version;
        }
        e.LastUsedFrame = _frame;
        gpu = e.Gpu;
        return !e.Empty;
    }

    /// <summary>Called once per frame: releases copies that were not drawn recently.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsedFrame > IdleFramesBeforeRelease) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            var e = _entries[mesh];
            if (!e.Empty) Rl.UnloadMesh(e.Gpu);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    // raylib meshes index with 16 bits; bigger meshes are uploaded unindexed, one vertex per corner.
    private static bool Upload(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        int triangles = idx.Length / 3;
        if (v.Length == 0 || triangles == 0) return false;
        // The unsigned cast turns a negative index into a huge one, so one comparison catches both
        // ends. One or two indices left over after the last whole triangle are ignored.
        for (int i = 0; i < triangles * 3; i++)
            if ((uint)idx[i] >= (uint)v.Length)
            {
                Log.Error($"Mesh '{mesh.Name}' has index {idx[i]} beyond its {v.Length} vertices; it is not drawn.");
                return false;
            }

        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : triangles * 3;
        gpu = new Raylib_cs.Mesh(count, triangles);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        var pos = gpu.VerticesAs<Vector3>();
        var nrm = gpu.NormalsAs<Vector3>();
        var uv = gpu.TexCoordsAs<Vector2>();
        var colors = mesh.Colors;
        if (colors != null) gpu.AllocColors();
        var col = colors != null ? gpu.ColorsAs<Raylib_cs.Color>() : default;
        for (int i = 0; i < count; i++)
        {
            // Unindexed, corner i takes the vertex its index names: indices 0, 2, 3 give three
            // vertices copied from 0, 2 and 3. Short normal or UV arrays are filled with up and
            // zero.
            int s = indexed ? i : idx[i];
            pos[i] = v[s];
            nrm[i] = s < mesh.Normals.Length ? mesh.Normals[s] : Vector3.UnitY;
            uv[i] = s < mesh.Uvs.Length ? mesh.Uvs[s] : Vector2.Zero;
            if (colors != null) col[i] = RaylibColor.From(s < colors.Length ? colors[s] : Color.White);
        }
        if (indexed)
        {
            gpu.AllocIndices();
            var ind = gpu.IndicesAs<ushort>();
            for (int i = 0; i < triangles * 3; i++) ind[i] = (ushort)idx[i];
        }
        Rl.UploadMesh(ref gpu, false);
        return true;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (!e.Empty) Rl.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
