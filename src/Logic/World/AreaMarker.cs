using System.Numerics;
using Engine;

namespace Logic;

/// <summary>
/// The ground area a skill hits, drawn for a moment where it was cast: a translucent fan (a
/// sector of <c>angle</c> degrees around the facing) or a full disc, fading out.
/// </summary>
public static class AreaMarker
{
    public const float LifeSeconds = 0.45f;

    /// <summary>A fan of <paramref name="radius"/> units and <paramref name="angle"/> degrees (360: a disc) at <paramref name="at"/>, facing <paramref name="facing"/> degrees.</summary>
    public static Node Show(Vector3 at, float facing, float radius, float angle, Color color)
    {
        var n = new Node("SkillArea");
        n.Position = at + new Vector3(0, 0.06f, 0);
        n.Rotation = MathUtil.FromEuler(0, facing, 0);
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Fan(radius, Math.Clamp(angle, 1, 360));
        r.Material = new Material(Shader.TransparentName) { Color = color };
        return n;
    }

    /// <summary>Fades a marker; true while it still shows.</summary>
    public static bool Fade(Node n, float age, Color color)
    {
        if (!n.IsAlive) return false;
        if (age >= LifeSeconds)
        {
            Node.Destroy(n);
            return false;
        }
        if (n.GetComponent<MeshRenderer>() is { } r) r.Material!.Color = new Color(color.R, color.G, color.B, color.A * (1 - age / LifeSeconds));
        return true;
    }

    private static Mesh Fan(float radius, float angle)
    {
        int steps = Math.Max(3, (int)(angle / 10));
        var v = new Vector3[steps + 2];
        var nrm = new Vector3[steps + 2];
        var uv = new Vector2[steps + 2];
        v[0] = Vector3.Zero;
        for (int i = 0; i <= steps; i++)
        {
            float a = (-angle / 2 + angle * i / steps) * MathF.PI / 180;
            v[i + 1] = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        for (int i = 0; i < nrm.Length; i++) { nrm[i] = Vector3.UnitY; uv[i] = new Vector2(v[i].X / radius, v[i].Z / radius); }
        var idx = new List<int>();
        for (int i = 1; i <= steps; i++) { idx.Add(0); idx.Add(i); idx.Add(i + 1); idx.Add(0); idx.Add(i + 1); idx.Add(i); }
        return new Mesh("SkillArea", v, nrm, uv, idx.ToArray());
    }
}
