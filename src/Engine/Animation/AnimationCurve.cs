using System.Numerics;

namespace Engine;

/// <summary>
/// One animated channel of a clip: a node path below the animator's node ("" is that node
/// itself), the channel, and keys sorted by time, interpolated linearly and held at both ends.
/// </summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, AnimatedProperty property, float[] times, Vector3[] values)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("A curve needs one value per key and at least one key.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"Curve keys of '{path}' are not in time order.");
        Path = path;
        Property = property;
        Times = times;
        Values = values;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public float[] Times { get; }
    public Vector3[] Values { get; }

    public Vector3 Evaluate(float time)
    {
        var t = Times;
        if (time <= t[0]) return Values[0];
        int last = t.Length - 1;
        if (time >= t[last]) return Values[last];
        int i = 1;
        while (t[i] < time) i++;
        float span = t[i] - t[i - 1];
        float f = span > 0 ? (time - t[i - 1]) / span : 1;
        return Vector3.Lerp(Values[i - 1], Values[i], f);
    }
}
