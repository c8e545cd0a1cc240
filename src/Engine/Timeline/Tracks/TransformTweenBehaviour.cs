using System.Numerics;

namespace Engine.Timeline;

/// <summary>
/// One leg of a tween: from <see cref="StartPosition"/> / <see cref="StartRotation"/> to the end
/// ones, or from and to the world placement of the nodes named by <see cref="StartLocation"/> and
/// <see cref="EndLocation"/> (paths as for bindings; read every frame, so moving marks are followed).
/// </summary>
public sealed class TransformTweenBehaviour : PlayableBehaviour
{
    public string StartLocation = "";
    public string EndLocation = "";
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public Quaternion StartRotation = Quaternion.Identity;
    public Quaternion EndRotation = Quaternion.Identity;
    public bool TweenPosition = true;
    public bool TweenRotation = true;
    public TweenCurve Curve = TweenCurve.Linear;

    private Node? _start, _end;

    /// <summary>The placement at the playable's current time.</summary>
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    internal void Resolve(PlayableGraph graph)
    {
        _start = Find(graph, StartLocation);
        _end = Find(graph, EndLocation);
    }

    private static Node? Find(PlayableGraph graph, string path)
    {
        if (path.Length == 0) return null;
        var n = graph.ResolveNode(path);
        if (n == null) Log.Warning($"Timeline '{graph.Timeline.Name}': tween location '{path}' not found; its fixed placement is used.");
        return n;
    }

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        float t = Shape(playable.Progress);
        var p0 = _start is { IsAlive: true } s ? s.Position : StartPosition;
        var p1 = _end is { IsAlive: true } e ? e.Position : EndPosition;
        var r0 = _start is { IsAlive: true } s2 ? s2.Rotation : StartRotation;
        var r1 = _end is { IsAlive: true } e2 ? e2.Rotation : EndRotation;
        Position = Vector3.Lerp(p0, p1, t);
        Rotation = Quaternion.Slerp(r0, r1, t);
    }

    private float Shape(float x) => Curve switch
    {
        TweenCurve.Deceleration => 1 - (1 - x) * (1 - x),
        TweenCurve.Harmonic => 0.5f - 0.5f * MathF.Cos(x * MathF.PI),
        _ => x,
    };
}
