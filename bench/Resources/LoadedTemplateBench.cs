#nullable enable
using BenchmarkDotNet.Attributes;
using Content;
using Engine;
using Framework;

namespace Bench.Resources;

/// <summary>A request for a template that is already loaded: hand-over on the next frame, instance back to the pool.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class LoadedTemplateBench
{
    private HeadlessHost? _host;
    private Node? _keep;
    private readonly Action<object?> _release = o => ((Node)o!).GetComponent<ResBehaviour>()!.Release();

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "bench-res-" + Environment.ProcessId);
        var src = new ContentSource();
        src.AddBundle("t.data").Assets.Add(("Assets/t.prefab", System.Text.Encoding.UTF8.GetBytes(
            "{\"name\":\"T\",\"components\":[{\"type\":\"MeshRenderer\",\"Mesh\":\"Cube\"}],\"children\":[{\"name\":\"C\"}]}")));
        ContentBuilder.Build(src, dir);
        _host = HeadlessHost.Start(new HostOptions { StreamingFolder = dir, PersistentFolder = Path.Combine(dir, "persist") });
        // One instance stays in use, so the record lives and every request is a loaded-record request.
        ResMgr.ins!.LoadRes("Assets/t.prefab", "t.data", o => _keep = (Node)o!, autoRemoveAB: false);
        _host.StepUntil(() => _keep != null, 1000);
        ResMgr.ins.LoadRes("Assets/t.prefab", "t.data", _release);
        _host.Steps(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameOnly() => _host!.Step();

    [Benchmark]
    public void LoadResOfLoadedTemplate()
    {
        ResMgr.ins!.LoadRes("Assets/t.prefab", "t.data", _release);
        _host!.Step();
    }
}
