using System.Numerics;

namespace Framework;

// Distances and angles on the horizontal plane: x and z of the world (here passed as x and y),
// angles in degrees with 0 facing +z and 90 facing +x.
public static partial class GTool
{
    /// <summary>Squared distance between (x1, y1) and (x2, y2).</summary>
    public static float GetSqrManitude(float x1, float y1, float x2, float y2)
    {
        float dx = x1 - x2, dy = y1 - y2;
        return dx * dx + dy * dy;
    }

    /// <summary>Whether (x1, y1) and (x2, y2) are closer than <paramref name="max"/>.</summary>
    public static bool MagnitudeLt(float x1, float y1, float x2, float y2, float max) =>
        GetSqrManitude(x1, y1, x2, y2) < max * max;

    /// <summary>The heading of a direction in [0, 360): 0 = +z, 90 = +x.</summary>
    public static float PosToAngle(float posx, float posz)
    {
        float angle = (float)(Math.Atan2(posx, posz) * 180.0 / Math.PI);
        return angle < 0 ? angle + 360 : angle;
    }

    /// <summary>The smaller angle between two headings, in [0, 180] for headings within one turn.</summary>
    public static float DiffAngle(float a, float b)
    {
        float d = Math.Abs(b - a);
        return d > 180 ? 360 - d : d;
    }

    /// <summary>Turns a horizontal vector (x, z) so that its heading grows by <paramref name="angle"/> degrees.</summary>
    public static Vector2 Rotate(Vector2 src, float angle)
    {
        double a = angle * Math.PI / 180.0;
        float cos = (float)Math.Cos(a), sin = (float)Math.Sin(a);
        return new Vector2(src.X * cos + src.Y * sin, src.Y * cos - src.X * sin);
    }
}
