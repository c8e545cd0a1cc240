namespace Engine;

/// <summary>
/// Gives cameras with a post-processing layer a profile: everywhere when global, else while the
/// camera is inside a collider on the same node. Higher priorities blend over lower ones by weight.
/// </summary>
public sealed class PostProcessVolume : Component
{
    public PostProcessProfile? Profile { get; set; }

    public bool IsGlobal { get; set; } = true;

    /// <summary>0-1: how much of the profile is applied over the volumes below it.</summary>
    public float Weight { get; set; } = 1f;

    public float Priority { get; set; }

    /// <summary>Whether a camera at <paramref name="position"/> is under this volume.</summary>
    public bool Covers(System.Numerics.Vector3 position)
    {
        if (IsGlobal) return true;
        foreach (var c in Node.GetComponents<Collider>())
            if (c.IsActiveAndEnabled && c.Bounds.Contains(position)) return true;
        return false;
    }
}
