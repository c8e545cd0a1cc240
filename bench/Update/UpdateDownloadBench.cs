#nullable enable
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Content;
using Engine;
using Framework;

namespace Bench.Update;

/// <summary>
/// The hot update's download throughput at the frame rate a player runs (60 frames a second,
/// each frame paced to the wall clock as the client does), on many small files (1000 of 32 KiB)
/// and on a few large ones (4 of 24 MiB), from the loopback content server with 5 downloads in
/// flight: the client's whole update (version, signed list, downloads, writes, MD5 checks, the
/// saved list kept current) against curl fetching the same files with the same parallelism.
/// Throughput ratio = curl's time / the client's time (the table's Ratio column is the inverse:
/// the client's time over curl's). The server runs in a process of its own (the DevServer
/// program), the same one for both. Three warm-up rounds let the JIT settle first.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 8, invocationCount: 1)]
public class UpdateDownloadBench
{
    [Params("many small", "few large")]
    public string Files { get; set; } = "many small";

    private int Count => Files == "many small" ? 1000 : 4;
    private int FileSize => Files == "many small" ? 32 * 1024 : 24 * 1024 * 1024;
    private const int Parallel = 5;
    private const double FrameSeconds = 1.0 / 60;
    private string _root = "";
    private string _shipped = "", _published = "", _persistent = "", _curlConfig = "";
    private ECDsa? _key;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId + "-" + Count);
        _shipped = Path.Combine(_root, "shipped");
        _published = Path.Combine(_root, "server");
        _persistent = Path.Combine(_root, "persistent");
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var empty = new ContentSource { Version = "1.0.0" };
        ContentBuilder.Build(empty, _shipped);
        var src = new ContentSource();
        var rng = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            var bytes = new byte[FileSize];
            rng.NextBytes(bytes);
            src.Files.Add(($"other/f{i:D3}.bin", bytes));
        }
        Publisher.Publish(src, _published, "1.0.1", _key);
        StartServer();

        var cfg = new StringBuilder();
        for (int i = 0; i < Count; i++)
            cfg.Append($"url = \"{_baseUrl}/1.0.1/other/f{i:D3}.bin\"\noutput = \"{_root}/curl/f{i:D3}.bin\"\n");
        _curlConfig = Path.Combine(_root, "curl.cfg");
        File.WriteAllText(_curlConfig, cfg.ToString());
        Log.EchoToConsole = false;
    }

    // The development content server in a process of its own, as a player's client would meet
    // it: the client and curl then both compete with it only for the machine, not for threads.
    private void StartServer()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --content \"{_published}\" --http-port 0")
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        _serverProcess = Process.Start(psi)!;
        string? line;
        while ((line = _serverProcess.StandardOutput.ReadLine()) != null && !line.StartsWith("http-port ")) { }
        if (line == null) throw new InvalidOperationException("the content server did not start: " + _serverProcess.StandardError.ReadToEnd());
        _baseUrl = "http://127.0.0.1:" + line["http-port ".Length..].Trim();
        // Keep reading its request log so it never blocks on a full pipe.
        _ = Task.Run(() => { while (_serverProcess.StandardOutput.ReadLine() != null) { } });
    }

    private Process? _serverProcess;
    private string _baseUrl = "";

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
        UpdateFilePath.ServerPath = _baseUrl + "/{0}";
        UpdateFilePath.FilesPath = _baseUrl + "/{0}/{1}";
        bool started = false;
        AppConfig.ins.GameStartFunc = () => started = true;
        AppUpdate.Created(true, 1, isAutoLoad: true).StartUpdate();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (AppUpdate.ins != null)
        {
            host.Step();
            // As the client runs: a frame every 1/60 s of wall time, never faster.
            var ahead = ++frame * FrameSeconds - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the update did not finish");
        }
        if (!started) throw new InvalidOperationException("the update ended without starting the game");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_serverProcess is { HasExited: false }) { _serverProcess.Kill(); _serverProcess.WaitForExit(5000); }
        _serverProcess?.Dispose();
        _key?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
