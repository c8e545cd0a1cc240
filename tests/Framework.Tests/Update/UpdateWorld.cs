using System.Security.Cryptography;
using Content;
using DevServer.Content;
using Engine;
using TestSupport;

namespace Framework.Tests.Update;

/// <summary>
/// A shipped folder, a published content server folder served on loopback by the development
/// content server, and a writable folder that survives <see cref="Restart"/> (a new process).
/// Records every bus event of the update and every file the server was asked for.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public readonly TempDir Dir = new("update");
    public readonly string Shipped, Published, Persistent;
    public readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public readonly LogCapture Log = new();
    public readonly List<(string Name, string? Text, int Int, float Float, object? Obj)> Events = new();
    public readonly List<string> Served = new();
    public ContentServer? Server;
    public HeadlessHost? Host;
    public int GameStarts;
    public string? PublicKeyOverride;
    private int _port;

    public static readonly string[] UpdateEvents =
    {
        "APP_UPDATE_STATE", "APP_UPDATE_DOWN_INFO", "APP_UPDATE_DOWN_PROGRESS", "APP_UPDATE_DOWN_COMPLETE",
        "APP_UPDATE_DOWN_START", "APP_UPDATE_UI_COMPLETE", "APP_UPDATE_DOWN_STOP", "APP_UPDATE_FAIL",
    };

    public UpdateWorld()
    {
        Shipped = Dir.Sub("shipped");
        Published = Dir.Sub("server");
        Persistent = Dir.Sub("persistent");
    }

    /// <summary>A source of loose files (name → text) at a version.</summary>
    public static ContentSource Files(params (string Name, string Text)[] files)
    {
        var s = new ContentSource();
        foreach (var (n, t) in files) s.Files.Add((n, System.Text.Encoding.UTF8.GetBytes(t)));
        return s;
    }

    public void Ship(ContentSource source, string version = "1.0.0")
    {
        source.Version = version;
        ContentBuilder.Build(source, Shipped);
    }

    public void Publish(ContentSource source, string version) => Publisher.Publish(source, Published, version, Key);

    public string ServerFile(string relative) => Path.Combine(Published, relative);

    public void StartServer(long bytesPerSecond = 0)
    {
        Server = new ContentServer(new ContentServerOptions
        {
            Root = Published, Port = _port, BytesPerSecond = bytesPerSecond,
            Log = line => { lock (Served) Served.Add(line); },
        });
        Server.Start();
        _port = Server.Port;
    }

    public void StopServer()
    {
        Server?.Dispose();
        Server = null;
    }

    /// <summary>The server's base URL; before the server runs, a port that refuses connections.</summary>
    public string BaseUrl => Server?.BaseUrl ?? "http://127.0.0.1:" + (_port != 0 ? _port : _port = TestHttpServer.FreePort());

    /// <summary>Every line the server logged ("206 /1.0.1/big.bin bytes=1000-1999"), in order.</summary>
    public List<string> ServedLines() { lock (Served) return Served.ToList(); }

    /// <summary>The failures shown: text, whether offline entry was offered, seconds to the automatic retry.</summary>
    public List<(string Text, bool Offline, float Retry)> Failures =>
        Events.Where(e => e.Name == "APP_UPDATE_FAIL").Select(e => (e.Text ?? "", e.Int == 1, e.Float)).ToList();

    /// <summary>Paths the server answered with 200 ("/1.0.1/a.txt"), in order.</summary>
    public List<string> Fetched() { lock (Served) return Served.Where(l => l.StartsWith("200 ")).Select(l => l[4..].Split('?')[0]).ToList(); }

    /// <summary>Starts a headless app over the folders, as a fresh process would see them.</summary>
    public HeadlessHost Start(int threadSize = 5)
    {
        Host?.Dispose();
        EventMgr.ins.RemoveListenerAll();
        UpdateTool.saved = null;
        UpdateTool.stream = null;
        UpdateTool.isUseUpdateFile = true;
        AppUpdate.ins = null;
        AppUpdate.VerSaved = AppUpdate.VerServer = "";
        AppUpdate.VerPackage = 0;
        AppUpdate.FreeSpaceShort = 0;
        PathUtil.platform = RuntimePlatform.Android;
        PathUtil.GamePathBase = "";
        Host = HeadlessHost.Start(new HostOptions { StreamingFolder = Shipped, PersistentFolder = Persistent, Platform = RuntimePlatform.LinuxPlayer });
        Prefs.SetInt(AppUpdate.THREAD_SIZE_KEY, threadSize);
        ClientSettings.ins = new ClientSettings { ContentPublicKey = PublicKeyOverride ?? Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()) };
        UpdateFilePath.ServerPath = BaseUrl + "/{0}";
        UpdateFilePath.FilesPath = BaseUrl + "/{0}/{1}";
        AppConfig.ins.GameStartFunc = () => GameStarts++;
        foreach (var name in UpdateEvents)
        {
            var n = name;
            EventMgr.ins.AddListener(n, (string _, EventData? d) =>
                Events.Add((n, d?.strValue, d?.intValue ?? 0, d?.floatValue ?? 0, d?.objValue is float[] f ? f.ToArray() : d?.objValue)));
        }
        return Host;
    }

    /// <summary>A new process over the same folders.</summary>
    public HeadlessHost Restart(int threadSize = 5)
    {
        Events.Clear();
        lock (Served) Served.Clear();
        GameStarts = 0;
        return Start(threadSize);
    }

    /// <summary>Creates the machine as the start sequence does and starts it.</summary>
    public AppUpdate Run(bool isGameStart = true, int package = 1, bool isAutoLoad = false, int delOldState = -1)
    {
        var up = AppUpdate.Created(isGameStart, package, isAutoLoad, delOldState);
        up.StartUpdate();
        return up;
    }

    public bool Until(Func<bool> condition, double seconds = 15) => HostWait.Until(Host!, condition, seconds);

    /// <summary>Runs frames until no update machine is left (it ended).</summary>
    public bool UntilEnded(double seconds = 15) => Until(() => AppUpdate.ins == null, seconds);

    public List<string> States => Events.Where(e => e.Name == "APP_UPDATE_STATE" && !string.IsNullOrEmpty(e.Text)).Select(e => e.Text!).ToList();

    public int Count(string name) => Events.Count(e => e.Name == name);

    public string SavedText => File.ReadAllText(Path.Combine(Persistent, "updated.txt"));

    public string PersistentFile(string name) => Path.Combine(Persistent, name);

    /// <summary>Steps frames in game time so the 5 s retry wait passes.</summary>
    public void WaitRetry() { Host!.Step(5.1f); Host.Step(); }

    public void Dispose()
    {
        Host?.Dispose();
        StopServer();
        EventMgr.ins.RemoveListenerAll();
        UpdateTool.saved = null;
        UpdateTool.stream = null;
        AppUpdate.ins = null;
        UpdateFilePath.ServerPath = "http://127.0.0.1:8080/{0}";
        UpdateFilePath.FilesPath = "http://127.0.0.1:8080/{0}/{1}";
        AppConfig.ins.GameStartFunc = () => { };
        Key.Dispose();
        Log.Dispose();
        Dir.Dispose();
    }
}
