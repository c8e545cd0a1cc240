namespace Engine;

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> is null when nothing was found.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public Asset? asset { get; private set; }

    internal void Finish(Asset? a)
    {
        asset = a;
        Complete();
    }
}
