/*
 * Measures how long a batch of bundle requests takes until every callback has run, in synchronous
 * and asynchronous mode. The bundles are written to a temporary folder once per process and reused
 * by every host. Each iteration gets a fresh host whose manifest is loaded before timing begins,
 * and the cleanup disposes it. LoadAll does the measured work and also supplies the frame counts
 * printed by the global setup.
 */
#nullable enable
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Content;
using Engine;
using Framework;

namespace Bench.Resources;

/// <summary>
/// Bundle loading at scale and the cost of a repeated asset request. 200 bundles, each with a
/// template and a texture; bundle i needs the texture of bundle (i - 1) / 2, so the manifest is a
/// binary tree of dependencies. "Frames" (printed once in the setup) is how many frames pass until
/// every callback ran.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class ResourceBench
{
    private const int Count = 200;
    private static string? _folder;
    private HeadlessHost? _host;

    /// <summary>
    /// Builds the bundles on the first call and returns the cached path afterwards. The process id
    /// in the name keeps benchmark processes that run separately out of each other's folder.
    /// </summary>
    private static string Folder()
    {
        if (_folder != null) return _folder;
        _folder = Path.Combine(Path.GetTempPath(), "bench-bundles-" + Environment.ProcessId);
        var src = new ContentSource();
        var tex = PngCodec.Encode(2, 2, new byte[16]);
        for (int i = 0; i < Count; i++)
        {
            var b = src.AddBundle($"b{i}.data");
            // Bundles 5 and 6 both refer to the texture of bundle 2. Bundle 0 uses its own, which
            // ends the chain, and every other reference points to a lower index, so no cycle can
            // form.
            var refTex = i == 0 ? $"Assets/t{i}.png" : $"Assets/t{(i - 1) / 2}.png";
            b.Assets.Add(($"Assets/b{i}.prefab", System.Text.Encoding.UTF8.GetBytes(
                "{\"name\":\"B" + i + "\",\"components\":[{\"type\":\"MeshRenderer\",\"Mesh\":\"Cube\",\"Material\":{\"texture\":{\"$asset\":\"" + refTex + "\"}}}]}")));
            b.Assets.Add(($"Assets/t{i}.png", tex));
        }
        ContentBuilder.Build(src, _folder);
        return _folder;
    }

    private HeadlessHost StartHost(bool isAsync)
    {
        Log.EchoToConsole = false;
        var host = HeadlessHost.Start(new HostOptions { StreamingFolder = Folder(), PersistentFolder = Path.Combine(Folder(), "persist") });
        var mgr = ABMgr.ins!;
        mgr.isAsync = isAsync;
        // Requests must wait for the manifest and the LOADED state. Waiting here, in the iteration
        // setup, keeps that start-up out of the measured time.
        host.StepUntil(() => mgr.manifest != null && mgr.state == ABMgr.LoadState.LOADED, 1000);
        return host;
    }

    /// <summary>
    /// Requests all bundles at once, then steps the host until the callbacks have counted up to
    /// Count. The result is 0 if they all run inside LoadAB, because the loop is then never
    /// entered.
    /// </summary>
    private static int LoadAll(HeadlessHost host)
    {
        int done = 0, start = host.Frame;
        for (int i = 0; i < Count; i++) ABMgr.ins!.LoadAB($"b{i}.data", (AssetBundle? _) => done++);
        while (done < Count)
        {
            host.Step();
            // Turns a callback that never comes into an error instead of an endless loop.
            if (host.Frame - start > 100000) throw new TimeoutException("bundles never finished");
            // Gives other ready threads a chance to run, as this loop steps without pausing.
            if (ABMgr.ins!.isAsync) Thread.Yield();
        }
        return host.Frame - start;
    }

    [GlobalSetup(Targets = new[] { nameof(Load200Sync), nameof(Load200Async) })]
    public void ReportFrames()
    {
        foreach (var isAsync in new[] { false, true })
        {
            // Disposed at the end of each pass, so the synchronous host is gone before the
            // asynchronous one starts.
            using var h = StartHost(isAsync);
            Console.WriteLine($"// frames until all {Count} callbacks ran ({(isAsync ? "async" : "sync")}): {LoadAll(h)}");
        }
    }

    [IterationSetup(Target = nameof(Load200Sync))]
    public void SetupSync() => _host = StartHost(false);

    [IterationSetup(Target = nameof(Load200Async))]
    public void SetupAsync() => _host = StartHost(true);

    [IterationCleanup(Targets = new[] { nameof(Load200Sync), nameof(Load200Async) })]
    public void Cleanup() { _host?.Dispose(); _host = null; }

    [Benchmark]
    public int Load200Sync() => LoadAll(_host!);

    [Benchmark]
    public int Load200Async() => LoadAll(_host!);
}
