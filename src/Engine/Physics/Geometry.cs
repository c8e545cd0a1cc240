using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Intersection and closest-point routines behind the colliders. Rays take a unit direction, so
/// ray parameters are distances. A ray that starts inside a convex shape does not hit it.
/// </summary>
internal static class Geometry
{
    /// <summary>Componentwise 1/d with zero components replaced by a huge finite value (no NaN in slab tests).</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(SafeInv(d.X), SafeInv(d.Y), SafeInv(d.Z));

    private static float SafeInv(float x) => MathF.Abs(x) < 1e-30f ? (x < 0 ? -1e30f : 1e30f) : 1f / x;

    /// <summary>Slab test of a ray against a box; <paramref name="enter"/> is clamped to 0 for an origin inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxT, out float enter)
    {
        // Plain scalar compares: no NaN can arise (see SafeInverse), and they beat the
        // NaN-propagating vector min/max here.
        float a = (min.X - origin.X) * invDir.X, b = (max.X - origin.X) * invDir.X;
        float lo = a < b ? a : b, hi = a < b ? b : a;
        a = (min.Y - origin.Y) * invDir.Y; b = (max.Y - origin.Y) * invDir.Y;
        if (a > b) (a, b) = (b, a);
        if (a > lo) lo = a;
        if (b < hi) hi = b;
        a = (min.Z - origin.Z) * invDir.Z; b = (max.Z - origin.Z) * invDir.Z;
        if (a > b) (a, b) = (b, a);
        if (a > lo) lo = a;
        if (b < hi) hi = b;
        if (lo < 0) lo = 0;
        if (hi > maxT) hi = maxT;
        enter = lo;
        return lo <= hi;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float radius, float maxT, out float t)
    {
        t = 0;
        var m = o - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0) return false; // starts inside (or on) the sphere
        float b = Vector3.Dot(m, d);
        if (b > 0) return false;  // outside and pointing away
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        return t <= maxT;
    }

    /// <summary>Ray against the capsule around segment p0-p1; the normal points out of the surface.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float radius, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (DistanceSqPointSegment(o, p0, p1) <= radius * radius) return false;
        float best = float.PositiveInfinity;
        var ba = p1 - p0;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            // The cylinder body: points whose projection falls inside the segment.
            var oa = o - p0;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            float a = baba - bard * bard;
            if (a > 1e-9f * baba)
            {
                float b = baba * Vector3.Dot(d, oa) - baoa * bard;
                float c = baba * Vector3.Dot(oa, oa) - baoa * baoa - radius * radius * baba;
                float h = b * b - a * c;
                if (h >= 0)
                {
                    float tb = (-b - MathF.Sqrt(h)) / a;
                    float y = baoa + tb * bard;
                    if (tb >= 0 && y > 0 && y < baba) best = tb;
                }
            }
        }
        // The end caps; the first entry into the union is the nearest entry into any part.
        if (RaySphere(o, d, p0, radius, maxT, out var t0) && t0 < best) best = t0;
        if (RaySphere(o, d, p1, radius, maxT, out var t1) && t1 < best) best = t1;
        if (!(best <= maxT)) return false;
        t = best;
        var p = o + d * t;
        var axisPoint = ClosestPointOnSegment(p, p0, p1);
        normal = SafeNormalize(p - axisPoint, Vector3.UnitY);
        return true;
    }

    /// <summary>Ray against a box of half-size <paramref name="half"/> centred on the origin (box-local ray).</summary>
    public static bool RayLocalBox(Vector3 o, Vector3 d, Vector3 half, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        float tmin = 0, tmax = maxT;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float ta = (-hi - oi) * inv, tb = (hi - oi) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > tmin) { tmin = ta; axis = i; }
            if (tb < tmax) tmax = tb;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        t = tmin;
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0 ? -1f : 1f;
        normal = n;
        return true;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = Vector3.Dot(ab, ab);
        if (len < 1e-20f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestPointOnSegment(p, a, b));

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2; returns the squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float Eps = 1e-12f;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return Vector3.DistanceSquared(c1, c2); }
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest point of triangle abc to p (after Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Signed distance from segment p0-p1 to triangle abc, the unit normal pointing from the
    /// triangle towards the segment, the closest point on the triangle and the triangle's own
    /// normal on the segment's side (<paramref name="surface"/> equals <paramref name="normal"/>
    /// when the contact is on the face rather than an edge). A segment that crosses the triangle
    /// gets a negative distance (how far its deeper end lies behind the plane) on the side of
    /// <paramref name="reference"/>.
    /// </summary>
    public static float SegmentTriangle(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, Vector3 c, Vector3 reference,
        out Vector3 normal, out Vector3 surface, out Vector3 point)
    {
        var n = Vector3.Cross(b - a, c - a);
        float d0 = Vector3.Dot(p0 - a, n), d1 = Vector3.Dot(p1 - a, n);
        if ((d0 <= 0 && d1 >= 0 || d0 >= 0 && d1 <= 0) && d0 != d1)
        {
            var x = p0 + (p1 - p0) * (d0 / (d0 - d1));
            if (InsideTriangle(x, a, b, c, n))
            {
                var nn = Vector3.Normalize(n);
                if (Vector3.Dot(reference - a, nn) < 0) nn = -nn;
                normal = surface = nn;
                point = x;
                return MathF.Min(Vector3.Dot(p0 - a, nn), Vector3.Dot(p1 - a, nn));
            }
        }
        // Otherwise the closest pair involves an end of the segment or an edge of the triangle.
        Vector3 bestSeg = p0, bestTri = ClosestPointOnTriangle(p0, a, b, c);
        float best = Vector3.DistanceSquared(bestSeg, bestTri);
        var q = ClosestPointOnTriangle(p1, a, b, c);
        float dq = Vector3.DistanceSquared(p1, q);
        if (dq < best) { best = dq; bestSeg = p1; bestTri = q; }
        if (p0 != p1)
        {
            best = EdgeCheck(p0, p1, a, b, best, ref bestSeg, ref bestTri);
            best = EdgeCheck(p0, p1, b, c, best, ref bestSeg, ref bestTri);
            best = EdgeCheck(p0, p1, c, a, best, ref bestSeg, ref bestTri);
        }
        point = bestTri;
        float dist = MathF.Sqrt(best);
        var face = Vector3.Normalize(n);
        if (dist > 1e-7f)
        {
            normal = (bestSeg - bestTri) / dist;
            if (Vector3.Dot(normal, face) < 0) face = -face;
            surface = Vector3.Dot(normal, face) > 0.9999f ? normal : face;
        }
        else
        {
            normal = surface = Vector3.Dot(reference - a, face) < 0 ? -face : face;
        }
        return dist;
    }

    private static float EdgeCheck(Vector3 p0, Vector3 p1, Vector3 e0, Vector3 e1, float best, ref Vector3 bestSeg, ref Vector3 bestTri)
    {
        float d = ClosestSegmentSegment(p0, p1, e0, e1, out var cs, out var ct);
        if (d < best) { bestSeg = cs; bestTri = ct; return d; }
        return best;
    }

    private static bool InsideTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0 &&
        Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0 &&
        Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0;

    /// <summary>
    /// Signed distance from segment p0-p1 (box-local) to the box of half-size <paramref name="half"/>
    /// centred on the origin, with the box-local normal towards the segment and the closest point
    /// of the box. Negative when the
    /// segment reaches inside: then minus the shortest push along a face normal that clears it.
    /// </summary>
    public static float SegmentLocalBox(Vector3 p0, Vector3 p1, Vector3 half, out Vector3 normal, out Vector3 boxPoint)
    {
        // Alternating projections between the two convex sets converge to the closest pair.
        var q = (p0 + p1) * 0.5f;
        var p = Vector3.Clamp(q, -half, half);
        for (int i = 0; i < 8; i++)
        {
            var q2 = ClosestPointOnSegment(p, p0, p1);
            var p2 = Vector3.Clamp(q2, -half, half);
            bool settled = Vector3.DistanceSquared(q2, q) < 1e-12f;
            q = q2; p = p2;
            if (settled) break;
        }
        boxPoint = p;
        var diff = q - p;
        float dist = diff.Length();
        if (dist > 1e-6f) { normal = diff / dist; return dist; }

        float bestPush = float.PositiveInfinity;
        normal = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            float lo = MathF.Min(p0[i], p1[i]), hi = MathF.Max(p0[i], p1[i]);
            float up = half[i] - lo, down = half[i] + hi;
            if (up < bestPush) { bestPush = up; normal = Vector3.Zero; normal[i] = 1; }
            if (down < bestPush) { bestPush = down; normal = Vector3.Zero; normal[i] = -1; }
        }
        return -bestPush;
    }
}
