#nullable enable
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Content;
using DevServer.Content;
using Engine;
using Framework;

namespace Bench.Update;

/// <summary>
/// The hot update's download throughput: 500 files of 200 KiB (about 100 MB) from the loopback
/// content server with 5 requests in flight, by the client's whole update (version, signed list,
/// downloads, writes, MD5 checks, the saved list kept current) against curl fetching the same
/// files with the same parallelism. Throughput ratio = curl's time / the client's time (the
/// table's Ratio column is the inverse: the client's time over curl's). The server runs in this
/// process for both, so its costs weigh on both sides alike.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class UpdateDownloadBench
{
    private const int Files = 500;
    private const int FileSize = 200 * 1024;
    private const int Parallel = 5;
    private string _root = "";
    private string _shipped = "", _published = "", _persistent = "", _curlConfig = "";
    private ContentServer? _server;
    private ECDsa? _key;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId);
        _shipped = Path.Combine(_root, "shipped");
        _published = Path.Combine(_root, "server");
        _persistent = Path.Combine(_root, "persistent");
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var empty = new ContentSource { Version = "1.0.0" };
        ContentBuilder.Build(empty, _shipped);
        var src = new ContentSource();
        var rng = new Random(7);
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            rng.NextBytes(bytes);
            src.Files.Add(($"other/f{i:D3}.bin", bytes));
        }
        Publisher.Publish(src, _published, "1.0.1", _key);
        _server = new ContentServer(new ContentServerOptions { Root = _published });
        _server.Start();

        var cfg = new StringBuilder();
        for (int i = 0; i < Files; i++)
            cfg.Append($"url = \"{_server.BaseUrl}/1.0.1/other/f{i:D3}.bin\"\noutput = \"{_root}/curl/f{i:D3}.bin\"\n");
        _curlConfig = Path.Combine(_root, "curl.cfg");
        File.WriteAllText(_curlConfig, cfg.ToString());
        Log.EchoToConsole = false;
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(_persistent)) Directory.Delete(_persistent, true);
        if (Directory.Exists(Path.Combine(_root, "curl"))) Directory.Delete(Path.Combine(_root, "curl"), true);
        Directory.CreateDirectory(Path.Combine(_root, "curl"));
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var psi = new ProcessStartInfo("curl", $"--silent --fail --parallel --parallel-max {Parallel} -K {_curlConfig}") { RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
    }

    [Benchmark]
    public void Client()
    {
        EventMgr.ins.RemoveListenerAll();
        UpdateTool.saved = null;
        UpdateTool.stream = null;
        using var host = HeadlessHost.Start(new HostOptions { StreamingFolder = _shipped, PersistentFolder = _persistent });
        Prefs.SetInt(AppUpdate.THREAD_SIZE_KEY, Parallel);
        ClientSettings.ins = new ClientSettings { ContentPublicKey = Convert.ToBase64String(_key!.ExportSubjectPublicKeyInfo()) };
        UpdateFilePath.ServerPath = _server!.BaseUrl + "/{0}";
        UpdateFilePath.FilesPath = _server.BaseUrl + "/{0}/{1}";
        bool started = false;
        AppConfig.ins.GameStartFunc = () => started = true;
        AppUpdate.Created(true, 1, isAutoLoad: true).StartUpdate();
        var limit = Stopwatch.StartNew();
        while (AppUpdate.ins != null)
        {
            host.Step();
            if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the update did not finish");
        }
        if (!started) throw new InvalidOperationException("the update ended without starting the game");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        _key?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
