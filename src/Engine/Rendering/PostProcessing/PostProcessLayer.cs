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
        var all = app.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not PostProcessVolume v) continue;
            if (!v.IsActiveAndEnabled || v.Profile == null || v.Profile.IsDestroyed || !(v.Weight > 0)) continue;
            if ((VolumeLayer & (1 << v.Node.Layer)) == 0 || !v.Covers(at)) continue;
            _volumes.Add(v);
        }
        if (_volumes.Count == 0) return null;
        // Stable: equal priorities keep creation order, so the later volume wins, as it would in a list.
        // An insertion sort in place: stable and allocation-free for the handful of volumes a scene has.
        for (int i = 1; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            int j = i - 1;
            while (j >= 0 && _volumes[j].Priority > v.Priority) { _volumes[j + 1] = _volumes[j]; j--; }
            _volumes[j + 1] = v;
        }
        var s = PostProcessSettings.Neutral;
        foreach (var v in _volumes) s = PostProcessSettings.Lerp(s, PostProcessSettings.From(v.Profile!), v.Weight);
        return s.IsNeutral ? null : s;
    }
}
