namespace Engine;

/// <summary>
/// Turns post-processing on for the camera on the same node: the camera's picture goes through
/// the effects of the volumes on <see cref="VolumeLayer"/> before it reaches the screen or its target.
/// </summary>
public sealed class PostProcessLayer : Component
{
    private readonly List<PostProcessVolume> _volumes = new();

    /// <summary>Layers whose volumes this camera listens to.</summary>
    public int VolumeLayer { get; set; } = -1;

    /// <summary>
    /// The blended effect values for this frame, or null when the layer is off or no volume with a
    /// profile reaches the camera (the camera then draws without a post pass).
    /// </summary>
    public PostProcessSettings? Resolve()
    {
        if (!IsActiveAndEnabled) return null;
        var app = Node.App;
        var at = Node.Position;
        _volumes.Clear();
        foreach (var v in app.FindComponents<PostProcessVolume>())
        {
            if (!v.IsActiveAndEnabled || v.Profile == null || v.Profile.IsDestroyed || !(v.Weight > 0)) continue;
            if ((VolumeLayer & (1 << v.Node.Layer)) == 0 || !v.Covers(at)) continue;
            _volumes.Add(v);
        }
        if (_volumes.Count == 0) return null;
        // Stable: equal priorities keep creation order, so the later volume wins, as it would in a list.
        var ordered = _volumes.OrderBy(v => v.Priority);
        var s = PostProcessSettings.Neutral;
        foreach (var v in ordered) s = PostProcessSettings.Lerp(s, PostProcessSettings.From(v.Profile!), v.Weight);
        return s.IsNeutral ? null : s;
    }
}
