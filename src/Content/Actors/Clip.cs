using System.Text.Json.Nodes;

namespace Content.Actors;

/// <summary>
/// Builds one animation clip of the controller format: curves sampled from small functions of
/// the phase (0 to 1 over the clip), so a walk cycle is a few sines rather than a wall of keys.
/// </summary>
public sealed class Clip
{
    private const int Samples = 12;
    private readonly JsonArray _curves = new();

    public Clip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Euler degrees of <paramref name="path"/> as a function of the phase.</summary>
    public Clip Rot(string path, Func<float, (float x, float y, float z)> f) => Curve(path, "rotation", f);

    public Clip Pos(string path, Func<float, (float x, float y, float z)> f) => Curve(path, "position", f);

    public Clip Scale(string path, Func<float, (float x, float y, float z)> f) => Curve(path, "scale", f);

    private Clip Curve(string path, string property, Func<float, (float x, float y, float z)> f)
    {
        var keys = new JsonArray();
        for (int i = 0; i <= Samples; i++)
        {
            float p = i / (float)Samples;
            var (x, y, z) = f(p);
            keys.Add(Model.Vec(p * Length, x, y, z));
        }
        _curves.Add(new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = keys });
        return this;
    }

    public JsonObject ToJson() => new() { ["length"] = Length, ["curves"] = _curves };

    /// <summary>A full turn of the phase: sin(2π p + shift).</summary>
    public static float Wave(float p, float shift = 0) => MathF.Sin((p + shift) * MathF.Tau);

    /// <summary>Rises 0 to 1 and back over the phase, peaking at <paramref name="peak"/>.</summary>
    public static float Bump(float p, float peak = 0.5f) => p <= peak ? Smooth(p / peak) : Smooth((1 - p) / (1 - peak));

    public static float Smooth(float t) => t * t * (3 - 2 * t);
}
