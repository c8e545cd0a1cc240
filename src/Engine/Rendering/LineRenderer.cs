using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline drawn as a flat ribbon that turns to face each camera. Width and colour run from
/// the start values at the first point to the end values at the last, by length along the line.
/// Points are world positions, or positions relative to the node when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    // One ribbon per camera view, since each faces its own camera.
    private readonly List<Mesh> _meshes = new();
    private readonly List<Vector3> _points = new();

    public LineRenderer() : base(new Material(Shader.SpritesDefaultName) { Name = "Line" }) { }

    public Vector3[] Positions { get => _positions; set => _positions = value ?? Array.Empty<Vector3>(); }

    /// <summary>Number of points; growing keeps the existing ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A line cannot have a negative number of points.");
            if (value != _positions.Length) Array.Resize(ref _positions, value);
        }
    }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside the line's {_positions.Length} points.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_positions.Length ? _positions[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside the line's {_positions.Length} points.");

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = positions.ToArray();
    }

    internal override void Collect(CameraView view, int viewIndex)
    {
        var eyeForward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var mesh = BuildRibbon(view.Position, view.Camera.Orthographic ? eyeForward : null, viewIndex);
        if (mesh != null) view.Items.Add(new DrawItem(mesh, Matrix4x4.Identity, Material, Node.Layer));
    }

    /// <summary>
    /// The ribbon in world space as seen from <paramref name="eye"/> (or along <paramref name="viewForward"/>
    /// for an orthographic camera); null with fewer than two points.
    /// </summary>
    public Mesh? BuildRibbon(Vector3 eye, Vector3? viewForward = null, int slot = 0)
    {
        _points.Clear();
        var toWorld = UseWorldSpace ? Matrix4x4.Identity : Node.WorldMatrix;
        foreach (var p in _positions) _points.Add(UseWorldSpace ? p : Vector3.Transform(p, toWorld));
        bool closed = Loop && _points.Count > 2;
        if (closed) _points.Add(_points[0]);
        int n = _points.Count;
        if (n < 2) return null;

        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(_points[i - 1], _points[i]);

        var verts = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        var colors = new Color[n * 2];
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(_points[i - 1], _points[i]);
            float t = total > 0 ? run / total : i / (float)(n - 1);
            var p = _points[i];
            // A closed loop's first and last points are one corner: both take the tangent across it.
            bool joint = closed && (i == 0 || i == n - 1);
            var tangent = joint ? _points[1] - _points[n - 2] : _points[Math.Min(i + 1, n - 1)] - _points[Math.Max(i - 1, 0)];
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
            tangent = Vector3.Normalize(tangent);
            var toEye = viewForward.HasValue ? -viewForward.Value : eye - p;
            toEye = toEye.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(toEye);
            var side = Vector3.Cross(tangent, toEye);
            // Seen end-on the cross product vanishes; any side across the line will do then.
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            side = Vector3.Normalize(side) * (MathUtil.Lerp(StartWidth, EndWidth, t) * 0.5f);
            verts[2 * i] = p - side;
            verts[2 * i + 1] = p + side;
            normals[2 * i] = normals[2 * i + 1] = toEye;
            uvs[2 * i] = new Vector2(t, 1);
            uvs[2 * i + 1] = new Vector2(t, 0);
            colors[2 * i] = colors[2 * i + 1] = Color.Lerp(StartColor, EndColor, t);
        }

        var indices = new int[(n - 1) * 6];
        int k = 0;
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i, b = 2 * i + 1, c = 2 * i + 3, d = 2 * i + 2;
            k = AddFacing(indices, k, verts, normals[a], a, b, c);
            k = AddFacing(indices, k, verts, normals[a], a, c, d);
        }

        while (_meshes.Count <= slot) _meshes.Add(new Mesh("Line", Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<int>()));
        var mesh = _meshes[slot];
        mesh.SetData(verts, normals, uvs, indices, colors);
        return mesh;
    }

    // Winds each triangle clockwise as seen from the eye, like every outward face of the engine.
    private static int AddFacing(int[] indices, int k, Vector3[] v, Vector3 toEye, int a, int b, int c)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), toEye) < 0) (b, c) = (c, b);
        indices[k] = a; indices[k + 1] = b; indices[k + 2] = c;
        return k + 3;
    }
}
