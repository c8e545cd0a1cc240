using Engine;
using Framework;
using TestSupport;

namespace Framework.Tests.Resources;

/// <summary>The sample content built once per test class into a temporary shipped-content folder.</summary>
public sealed class SampleContent : IDisposable
{
    public readonly TempDir Dir = new("content");

    public SampleContent() => Content.ContentBuilder.BuildSamples(Dir.Path);

    public void Dispose() => Dir.Dispose();
}

/// <summary>A headless app over the sample content with a fresh writable folder and the static settings reset.</summary>
public sealed class ContentHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TempDir Persistent = new("persist");
    public readonly LogCapture Log = new();

    public ContentHost(string streaming, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        PathUtil.platform = RuntimePlatform.Android;
        PathUtil.GamePathBase = "";
        UpdateTool.saved = null;
        UpdateTool.stream = null;
        UpdateTool.isUseUpdateFile = true;
        AssetBundle.AsyncAssetLoadFrames = 1;
        AppConfig.ins.IsEditor = false;
        Host = HeadlessHost.Start(new HostOptions { StreamingFolder = streaming, PersistentFolder = Persistent.Path, Platform = platform });
    }

    public void Step(int frames = 1) => Host.Steps(frames);

    public bool Until(Func<bool> cond, double seconds = 10) => HostWait.Until(Host, cond, seconds);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Persistent.Dispose();
        AssetBundle.AsyncAssetLoadFrames = 1;
    }
}
