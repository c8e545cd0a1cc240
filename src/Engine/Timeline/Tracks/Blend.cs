using System.Numerics;

namespace Engine.Timeline;

/// <summary>
/// Weighted sums for mixers: each clip adds its value times its weight, and the remaining weight
/// (1 minus the sum, when the clips do not fill it) goes to the track's rest value.
/// </summary>
internal struct Blend
{
    private Vector4 _sum;
    public float Weight;

    public void Add(Vector4 value, float weight)
    {
        _sum += value * weight;
        Weight += weight;
    }

    public void Add(Color c, float weight) => Add(new Vector4(c.R, c.G, c.B, c.A), weight);

    public void Add(float v, float weight) => Add(new Vector4(v, 0, 0, 0), weight);

    public readonly Vector4 Result(Vector4 rest)
    {
        if (Weight <= 0) return rest;
        if (Weight >= 1) return _sum / Weight;
        return _sum + rest * (1 - Weight);
    }

    public readonly Color Result(Color rest)
    {
        var v = Result(new Vector4(rest.R, rest.G, rest.B, rest.A));
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public readonly float Result(float rest) => Result(new Vector4(rest, 0, 0, 0)).X;
}
