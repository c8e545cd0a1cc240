using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// Draws every cell's tile and selection marker of a grid in two meshes instead of thousands of
/// small ones: a cell's <see cref="MapGrid.TileColor"/> and its marker node's activity stay the
/// truth the editor reads and writes (renderers a custom template brings are not drawn); at the
/// end of each frame the batch copies the cells that changed into its vertices.
/// </summary>
public sealed class MapGridBatch : Component
{
    /// <summary>The tile's edge as drawn (the cells are scaled to 0.8 to leave gaps).</summary>
    public const float TileSize = 0.8f;

    private List<MapGrid> _cells = new();
    private Mesh? _tiles, _marks;
    private int _built = -1;
    private Color[] _tileColors = Array.Empty<Color>(), _markColors = Array.Empty<Color>();
    private Vector3[] _tileVerts = Array.Empty<Vector3>(), _markVerts = Array.Empty<Vector3>();
    private uint[] _state = Array.Empty<uint>();
    private readonly List<int> _dirty = new();
    private int _sweep;

    /// <summary>Cells looked at per frame besides the ones that said they changed (catches changes made behind the cells' backs).</summary>
    public const int SweepPerFrame = 1024;

    public static readonly Color MarkColor = new(1f, 0.45f, 0.05f, 0.55f);

    public void Bind(List<MapGrid> cells) => _cells = cells;

    /// <summary>A cell's colour, marker or activity changed: it is redrawn at the end of the frame.</summary>
    public void MarkDirty(int index)
    {
        if (index >= 0 && index < _state.Length && _state[index] != 0)
        {
            _state[index] |= 0x8000_0000u;
            _dirty.Add(index);
        }
    }

    protected override void Awake()
    {
        var tileNode = new Node("GridTiles");
        tileNode.SetParent(Node, false);
        var tr = tileNode.AddComponent<MeshRenderer>();
        tr.Material = new Material("Unlit/Color") { Color = Color.White };
        var markNode = new Node("GridMarks");
        markNode.SetParent(Node, false);
        var mr = markNode.AddComponent<MeshRenderer>();
        mr.Material = new Material("Sprites/Default") { Color = Color.White };
    }

    protected override void LateUpdate()
    {
        int n = _cells.Count;
        if (n != _built) Rebuild();
        bool changed = false;
        foreach (var i in _dirty) changed |= Refresh(i);
        _dirty.Clear();
        for (int k = 0; k < Math.Min(SweepPerFrame, n); k++)
        {
            changed |= Refresh(_sweep);
            _sweep = (_sweep + 1) % n;
        }
        if (changed)
        {
            Upload(_tiles!, _tileVerts, _tileColors);
            Upload(_marks!, _markVerts, _markColors);
        }
    }

    /// <summary>Copies one cell's look into the meshes; true when it changed.</summary>
    private bool Refresh(int i)
    {
        {
            var g = _cells[i];
            if (!g.IsAlive) return false;
            bool on = g.Node.ActiveInHierarchy;
            var c = g.TileColor;
            bool mark = on && g.checkRenderChoose();
            uint s = Pack(c, on, mark);
            if (s == _state[i]) return false;
            _state[i] = s;
            // Hidden tiles and markers shrink to a point, so they cost no drawing at all.
            var p = g.Node.LocalPosition;
            Quad(_tileVerts, i, p, on ? TileSize / 2 : 0);
            Quad(_markVerts, i, p + new Vector3(0, 0.02f, 0), mark ? TileSize / 2 : 0);
            for (int k = 0; k < 4; k++) _tileColors[i * 4 + k] = c;
            for (int k = 0; k < 4; k++) _markColors[i * 4 + k] = MarkColor;
            return true;
        }
    }

    private static void Quad(Vector3[] v, int i, Vector3 p, float h)
    {
        v[i * 4] = p + new Vector3(-h, 0, -h);
        v[i * 4 + 1] = p + new Vector3(-h, 0, h);
        v[i * 4 + 2] = p + new Vector3(h, 0, h);
        v[i * 4 + 3] = p + new Vector3(h, 0, -h);
    }

    private static uint Pack(Color c, bool on, bool mark)
    {
        static uint B(float v) => (uint)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
        uint rgb = B(c.R) | B(c.G) << 8 | B(c.B) << 16;
        return (rgb | (on ? 1u : 0u) << 24 | (mark ? 1u : 0u) << 25) + 1; // 0 means "not drawn yet"
    }

    private void Rebuild()
    {
        int n = _cells.Count;
        _built = n;
        _tileColors = new Color[n * 4];
        _markColors = new Color[n * 4];
        _state = new uint[n];
        _tileVerts = new Vector3[n * 4];
        _markVerts = new Vector3[n * 4];
        _dirty.Clear();
        _sweep = 0;
        _tiles = NewMesh("GridTiles", n);
        _marks = NewMesh("GridMarks", n);
        Node.Find("GridTiles")!.GetComponent<MeshRenderer>()!.Mesh = _tiles;
        Node.Find("GridMarks")!.GetComponent<MeshRenderer>()!.Mesh = _marks;
        for (int i = 0; i < n; i++)
        {
            var g = _cells[i];
            if (!g.IsAlive) continue;
            g.batch = this;
            g.batchIndex = i;
            foreach (var r in g.Node.GetComponentsInChildren<MeshRenderer>(true)) r.Visible = false;
            Refresh(i);
        }
        Upload(_tiles, _tileVerts, _tileColors);
        Upload(_marks, _markVerts, _markColors);
    }

    private static Mesh NewMesh(string name, int n)
    {
        var v = new Vector3[n * 4];
        var nn = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var idx = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < 4; k++) nn[i * 4 + k] = Vector3.UnitY;
            int b = i * 4;
            idx[i * 6] = b; idx[i * 6 + 1] = b + 1; idx[i * 6 + 2] = b + 2;
            idx[i * 6 + 3] = b; idx[i * 6 + 4] = b + 2; idx[i * 6 + 5] = b + 3;
        }
        var mesh = new Mesh(name, v, nn, uv, idx);
        mesh.SetData(v, nn, uv, idx, new Color[n * 4]);
        return mesh;
    }

    // The mesh keeps the arrays it is given, so each upload hands over copies.
    private static void Upload(Mesh mesh, Vector3[] verts, Color[] colors) =>
        mesh.SetData((Vector3[])verts.Clone(), mesh.Normals, mesh.Uvs, mesh.Indices, (Color[])colors.Clone());
}
