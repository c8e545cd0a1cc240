using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// Debug shapes on the ground: outlines through the drawing node's line renderer, solid shapes
/// as one shared red mesh. Shapes are oriented by the node's forward and right directions.
/// </summary>
public static class DrawTool
{
    public static Node? go;
    public static MeshRenderer? mr;
    /// <summary>The mesh of the solid shape (the holder of the mesh).</summary>
    public static Mesh? mf;
    public static string shader = Shader.UnlitColorName;

    public const float LineWidth = 0.1f;

    private static LineRenderer Line(Node t)
    {
        var l = t.GetComponent<LineRenderer>() ?? t.AddComponent<LineRenderer>();
        l.StartWidth = l.EndWidth = LineWidth;
        l.UseWorldSpace = true;
        l.Loop = false;
        return l;
    }

    public static void DrawLine(Node t, Vector3 start, Vector3 end) => Line(t).SetPositions(new[] { start, end });

    public static void DrawCircle(Node t, Vector3 center, float radius) => Line(t).SetPositions(CirclePoints(t, center, radius));

    public static void DrawSector(Node t, Vector3 center, float angle, float radius) => Line(t).SetPositions(SectorPoints(t, center, angle, radius));

    public static void DrawRectangle(Node t, Vector3 bottomMiddle, float length, float width) => Line(t).SetPositions(RectanglePoints(t, bottomMiddle, length, width));

    public static void DrawCircleSolid(Node t, Vector3 center, float radius) => CreateMesh(CirclePoints(t, center, radius));

    public static void DrawSectorSolid(Node t, Vector3 center, float angle, float radius) => CreateMesh(SectorPoints(t, center, angle, radius));

    public static void DrawRectangleSolid(Node t, Vector3 bottomMiddle, float length, float width) => CreateMesh(RectanglePoints(t, bottomMiddle, length, width));

    /// <summary>101 points around the centre, 3.6 degrees apart, starting along the node's forward direction.</summary>
    public static Vector3[] CirclePoints(Node t, Vector3 center, float radius)
    {
        var pts = new Vector3[101];
        for (int i = 0; i <= 100; i++) pts[i] = center + Dir(t, i * 3.6f) * radius;
        return pts;
    }

    /// <summary>100 points: the centre, an arc of <paramref name="angle"/> degrees centred on the forward direction, the centre again.</summary>
    public static Vector3[] SectorPoints(Node t, Vector3 center, float angle, float radius)
    {
        var pts = new Vector3[100];
        pts[0] = center;
        pts[99] = center;
        for (int i = 1; i <= 98; i++)
        {
            float a = -angle / 2 + angle * (i - 1) / 97f;
            pts[i] = center + Dir(t, a) * radius;
        }
        return pts;
    }

    /// <summary>The four corners of a rectangle whose near edge is centred on <paramref name="bottomMiddle"/>, closed back to the first.</summary>
    public static Vector3[] RectanglePoints(Node t, Vector3 bottomMiddle, float length, float width)
    {
        var f = t.Forward; var r = t.Right;
        var a = bottomMiddle - r * (width / 2);
        var b = bottomMiddle + r * (width / 2);
        var c = b + f * length;
        var d = a + f * length;
        return new[] { a, b, c, d, a };
    }

    // The node's forward direction turned by degrees about the vertical (towards its right).
    private static Vector3 Dir(Node t, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        return t.Forward * MathF.Cos(rad) + t.Right * MathF.Sin(rad);
    }

    /// <summary>Shows a triangle fan around the first point on the shared node (made on first use, 0.1 above the origin), replacing the last solid shape.</summary>
    public static void CreateMesh(Vector3[] vertices)
    {
        if (go == null || !go.IsAlive)
        {
            go = new Node("mesh") { Position = new Vector3(0, 0.1f, 0) };
            mr = go.AddComponent<MeshRenderer>();
            mr.Material = new Material(Shader.Find(shader)?.Name ?? Shader.UnlitColorName) { Color = Color.Red };
            mf = null;
        }
        // The points are used as they are: the node's height lifts the shape off the ground it lies on.
        var local = (Vector3[])vertices.Clone();
        var tris = new List<int>();
        for (int i = 0; i + 2 < vertices.Length; i++) { tris.Add(0); tris.Add(i + 1); tris.Add(i + 2); }
        var normals = Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray();
        var uvs = new Vector2[vertices.Length];
        if (mf == null) mf = new Mesh("mesh", local, normals, uvs, tris.ToArray());
        else mf.SetData(local, normals, uvs, tris.ToArray());
        mr!.Mesh = mf;
    }
}
