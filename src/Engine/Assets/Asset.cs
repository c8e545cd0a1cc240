namespace Engine;

/// <summary>
/// Content loaded from a bundle, the built-in resources or a source file: a named, immutable-ish
/// object that may be destroyed (a bundle unloaded with its loaded objects destroys its assets).
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>True once destroyed; a destroyed asset must not be used any more.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroys the asset now; what it holds is released.</summary>
    public static void Destroy(Asset? asset)
    {
        if (asset == null || asset.IsDestroyed) return;
        asset.IsDestroyed = true;
        asset.OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
