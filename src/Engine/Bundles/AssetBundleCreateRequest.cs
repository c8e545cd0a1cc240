namespace Engine;

/// <summary>An asynchronous bundle load; <see cref="assetBundle"/> is set (or stays null on failure) when it is done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path) => Path = path;

    public string Path { get; }

    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
