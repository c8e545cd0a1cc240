/*
 * Runs the client's hot update end to end against a real nginx process that serves a folder of
 * signed releases. Each test builds a shipped folder, publishes one or more versions, starts a
 * headless host through Launch and waits in Ended until AppUpdate.ins is null again. The engine
 * keeps much of its state in statics, so Launch clears them before a start and Dispose puts them
 * back after the test. The persistent folder is kept between launches, so a second Launch in one
 * test behaves like a restart of the same installation.
 */
using System.Security.Cryptography;
using System.Text;
using Content;
using Engine;
using Framework;
using TestSupport;

namespace EndToEnd.Tests.Update;

/// <summary>The hot update against nginx serving the published folder: ranges, replays, broken releases.</summary>
public class NginxUpdateTests : IDisposable
{
    private readonly TempDir _dir = new("nginx-update");
    private readonly string _shipped, _published, _persistent;
    /// <summary>
    /// One key pair per test: Publish and Resign sign with it, and Launch gives the client its
    /// public half, so the client can check what was published here.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Non-empty state texts of the current launch, in order of arrival. Launch clears the list, so
    /// the last entry belongs to the newest run.
    /// </summary>
    private readonly List<string> _states = new();
    private HeadlessHost? _host;
    /// <summary>
    /// Counts game starts over all launches of a test. Launch does not reset it, so a count of 1
    /// after a restart also shows that the interrupted run never started the game.
    /// </summary>
    private int _starts;

    public NginxUpdateTests()
    {
        _shipped = _dir.Sub("shipped");
        _published = _dir.Sub("server");
        _persistent = _dir.Sub("persistent");
        Log.EchoToConsole = false;
    }

    private static ContentSource Files(params (string Name, string Text)[] f)
    {
        var s = new ContentSource();
        foreach (var (n, t) in f) s.Files.Add((n, Encoding.UTF8.GetBytes(t)));
        return s;
    }

    /// <summary>
    /// The random suffix gives each server a working folder of its own, so two servers in one test
    /// can share the published files without sharing anything else. The location text is extra
    /// nginx configuration, such as a rate limit.
    /// </summary>
    private Nginx Serve(string location = "") => new(_published, _dir.Sub("nginx-" + Guid.NewGuid().ToString("N")[..6]), location);

    /// <summary>A fresh process over the folders, its update pointed at <paramref name="baseUrl"/> and started.</summary>
    private HeadlessHost Launch(string baseUrl, bool withScreen = false)
    {
        // The old host goes before the statics are cleared, so it cannot run on with half of its
        // state gone, and nothing of its run leaks into the next.
        _host?.Dispose();
        EventMgr.ins.RemoveListenerAll();
        UpdateTool.saved = null;
        UpdateTool.stream = null;
        UpdateTool.isUseUpdateFile = true;
        AppUpdate.ins = null;
        _states.Clear();
        _host = HeadlessHost.Start(new HostOptions { StreamingFolder = _shipped, PersistentFolder = _persistent, Platform = RuntimePlatform.LinuxPlayer });
        // The key, the addresses and the listener are set before the update is created and started
        // below, so the first request and the first state text already meet them.
        ClientSettings.ins = new ClientSettings { ContentPublicKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()) };
        UpdateFilePath.ServerPath = baseUrl + "/{0}";
        // The first slot takes the version folder and the second the file name, giving for example
        // /1.0.1/other/big.bin.
        UpdateFilePath.FilesPath = baseUrl + "/{0}/{1}";
        AppConfig.ins.GameStartFunc = () => _starts++;
        EventMgr.ins.AddListener(AppUpdate.APP_UPDATE_STATE, (string _, EventData? d) => { if (!string.IsNullOrEmpty(d?.strValue)) _states.Add(d.strValue); });
        var up = AppUpdate.Created(true, 1, isAutoLoad: true);
        // With a screen, StartUpdate is not called from here; loading the screen is the last step,
        // and it must return one.
        if (withScreen) Assert.NotNull(UpdateUI.LoadUI());
        else up.StartUpdate();
        return _host;
    }

    /// <summary>
    /// Call it only after Launch, since a null ins is the sign of the end. A refused update leaves
    /// ins set with the error state, so waiting here for one would run into the timeout.
    /// </summary>
    private bool Ended(double seconds = 30) => HostWait.Until(_host!, () => AppUpdate.ins == null, seconds);

    [Fact]
    public void An_update_downloads_and_verifies_the_published_files_from_nginx()
    {
        ContentBuilder.Build(WithVersion(Files(("other/a.txt", "alpha"), ("other/b.txt", "bravo")), "1.0.0"), _shipped);
        // Against the shipped files, a.txt is unchanged, b.txt has new text and the other two are
        // new. The odd name holds a space, a hash and a percent sign, which must be escaped in a
        // URL: they arrive as %20, %23 and %25.
        Publisher.Publish(Files(("other/a.txt", "alpha"), ("other/b.txt", "bravo two"), ("other/big.bin", new string('q', 250_000)), ("other/odd #1 100%.txt", "odd")), _published, "1.0.1", _key);
        using var nginx = Serve();
        Launch(nginx.BaseUrl);
        Assert.True(Ended());
        Assert.Equal(1, _starts);
        Assert.Equal("bravo two", File.ReadAllText(Path.Combine(_persistent, "other/b.txt")));
        Assert.Equal("odd", File.ReadAllText(Path.Combine(_persistent, "other/odd #1 100%.txt")));
        Assert.Equal(250_000, new FileInfo(Path.Combine(_persistent, "other/big.bin")).Length);
        // The line break is part of the check, so a longer version such as 1.0.1.1.10 would not
        // pass.
        Assert.StartsWith("1.0.1.1.1\r\n", File.ReadAllText(Path.Combine(_persistent, "updated.txt")));
        Assert.Equal(200, nginx.Requests("/1.0.1/files_1.txt.sig").Single().Status);
        Assert.Equal(200, nginx.Requests("/1.0.1/other/odd%20%231%20100%25.txt").Single().Status);
    }

    [Fact]
    public void A_restart_at_half_of_a_large_file_asks_nginx_for_the_rest_only()
    {
        ContentBuilder.Build(WithVersion(Files(("other/a.txt", "alpha")), "1.0.0"), _shipped);
        var big = RandomNumberGenerator.GetBytes(3_000_000);
        var src = Files(("other/a.txt", "alpha two"));
        src.Files.Add(("other/big.bin", big));
        Publisher.Publish(src, _published, "1.0.1", _key);
        // nginx reads 2m as 2 MiB a second, so 3,000,000 bytes take about 1.4 seconds. That leaves
        // time to see the partial file pass 1,000,000 bytes before it is complete.
        using (var slow = Serve("limit_rate 2m;"))
        {
            Launch(slow.BaseUrl);
            Assert.True(HostWait.Until(_host!, () => File.Exists(Path.Combine(_persistent, "other/big.bin.downloading"))
                                                    && new FileInfo(Path.Combine(_persistent, "other/big.bin.downloading")).Length > 1_000_000, 20));
            // The process dies.
            _host!.Dispose();
            // Cleared so that Launch does not dispose the same host a second time.
            _host = null;
        }
        // Measured between the two runs: the first can no longer write, and the second has not yet
        // added to the file.
        long had = new FileInfo(Path.Combine(_persistent, "other/big.bin.downloading")).Length;
        using var nginx = Serve();
        Launch(nginx.BaseUrl);
        Assert.True(Ended());
        Assert.Equal(1, _starts);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(_persistent, "other/big.bin")));
        // This server was started after the break, so Single sees only the resumed request. With
        // 1,200,000 bytes already on disk, nginx must answer 206 and send 1,800,000.
        var (status, bytes) = nginx.Requests("/1.0.1/other/big.bin").Single();
        Assert.Equal(206, status);
        Assert.Equal(big.Length - had, bytes);
    }

    [Fact]
    public void A_replayed_older_list_from_nginx_is_refused()
    {
        ContentBuilder.Build(WithVersion(Files(("other/a.txt", "alpha")), "1.0.0"), _shipped);
        Publisher.Publish(Files(("other/a.txt", "alpha one")), _published, "1.0.1", _key);
        Publisher.Publish(Files(("other/a.txt", "alpha two")), _published, "1.0.2", _key);
        using var nginx = Serve();
        Launch(nginx.BaseUrl);
        Assert.True(Ended());
        Publisher.Publish(Files(("other/a.txt", "alpha three")), _published, "1.0.3", _key);
        // The 1.0.3 folder now carries the list of 1.0.1 together with its signature. The two
        // still match each other, so a signature check alone would accept them.
        foreach (var f in new[] { "files_1.txt", "files_1.txt.sig" })
            File.Copy(Path.Combine(_published, "1.0.1", f), Path.Combine(_published, "1.0.3", f), true);
        Launch(nginx.BaseUrl);
        Assert.True(HostWait.Until(_host!, () => AppUpdate.ins?.state == AppUpdate.STATE.error, 20));
        Assert.Equal("更新文件校验失败，请稍后重试", _states[^1]);
        Assert.Equal("alpha two", File.ReadAllText(Path.Combine(_persistent, "other/a.txt")));
        // No file was fetched on the word of the old list, from either folder. The same server
        // also saw the first launch, which went straight to 1.0.2.
        Assert.Empty(nginx.Requests("/1.0.3/other/a.txt"));
        Assert.Empty(nginx.Requests("/1.0.1/other/a.txt"));
    }

    [Fact]
    public void A_released_screen_bundle_that_cannot_show_is_outlived_by_the_next_release()
    {
        ContentBuilder.BuildSamples(_shipped);
        // Release 1.0.1 went out with a screen bundle that holds no screen (put in by hand, so
        // past the builder's check, and signed).
        Publisher.Publish(ContentSource.FromFolder(ContentBuilder.DefaultSourceFolder), _published, "1.0.1", _key);
        var screen = Path.Combine(_published, "1.0.1", UpdateFilePath.UpdateUIPath);
        File.Copy(Path.Combine(_published, "1.0.1/Android/Android"), screen, true);
        // Without this the list would still give the md5 and size of the replaced file, and the
        // test would exercise a failed check instead of a bad screen.
        Resign(Path.Combine(_published, "1.0.1"), UpdateFilePath.UpdateUIPath);
        using var nginx = Serve();
        // Started without a screen, so the bad bundle is downloaded but not yet shown.
        Launch(nginx.BaseUrl);
        Assert.True(Ended());
        Assert.Equal(File.ReadAllBytes(screen), File.ReadAllBytes(Path.Combine(_persistent, UpdateFilePath.UpdateUIPath)));

        // The next start shows the shipped screen instead, and the update still asks the server.
        Publisher.Publish(ContentSource.FromFolder(ContentBuilder.DefaultSourceFolder), _published, "1.0.2", _key);
        // Must listen before Launch, because the screen is loaded inside it.
        using var log = new LogLines();
        Launch(nginx.BaseUrl, withScreen: true);
        Assert.True(Ended());
        Assert.Contains(log.Errors, e => e.StartsWith("热更新UI显示失败") && e.Contains("shipped"));
        // 1.0.2's screen is the shipped one again: the broken download is gone, not just outvoted.
        Assert.False(File.Exists(Path.Combine(_persistent, UpdateFilePath.UpdateUIPath)));
        Assert.StartsWith("1.0.2.", File.ReadAllText(Path.Combine(_persistent, "updated.txt")));
        // A second listener starts empty, so the error of the previous launch does not count here.
        using var clean = new LogLines();
        Launch(nginx.BaseUrl, withScreen: true);
        Assert.True(Ended());
        Assert.DoesNotContain(clean.Errors, e => e.StartsWith("热更新UI显示失败"));
    }

    /// <summary>
    /// Changes the given source and returns the same object, so it can be used inline.
    /// </summary>
    private static ContentSource WithVersion(ContentSource s, string v)
    {
        s.Version = v;
        return s;
    }

    // Puts the new md5 and size of one file into a release's lists and signs them again.
    private void Resign(string folder, string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, name));
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        // The pattern takes files_1.txt but not files_1.txt.sig, which is rewritten along with its
        // list.
        foreach (var list in Directory.GetFiles(folder, "files*.txt"))
        {
            // The tab after the name keeps a longer name with the same beginning from matching.
            // The other lines pass through unchanged.
            var lines = File.ReadAllText(list).Split('\n').Select(l => l.StartsWith(name + "\t") ? $"{name}\t{md5}\t{bytes.Length}" : l);
            var text = string.Join('\n', lines);
            // Written without a byte order mark, so the bytes on disk are exactly those signed on
            // the next line.
            File.WriteAllText(list, text, new UTF8Encoding(false));
            File.WriteAllText(list + ".sig", ContentKeys.Sign(Encoding.UTF8.GetBytes(text), _key));
        }
    }

    /// <summary>Error lines of the engine log while it lives.</summary>
    private sealed class LogLines : IDisposable
    {
        public readonly List<string> Errors = new();
        /// <summary>
        /// The log event is static, so an instance keeps collecting until it is disposed.
        /// </summary>
        public LogLines() => Log.MessageReceived += On;
        private void On(string text, string _, LogLevel level) { if (level == LogLevel.Error) lock (Errors) Errors.Add(text); }
        public void Dispose() => Log.MessageReceived -= On;
    }

    /// <summary>
    /// Stops the host first, then undoes what Launch changed in the statics, so that later tests in
    /// the process do not inherit this test's server or counter. The key and the folders go last,
    /// when nothing uses them any more.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        EventMgr.ins.RemoveListenerAll();
        AppConfig.ins.GameStartFunc = () => { };
        UpdateFilePath.ServerPath = "http://127.0.0.1:8080/{0}";
        UpdateFilePath.FilesPath = "http://127.0.0.1:8080/{0}/{1}";
        UpdateTool.saved = null;
        UpdateTool.stream = null;
        AppUpdate.ins = null;
        _key.Dispose();
        _dir.Dispose();
    }
}
