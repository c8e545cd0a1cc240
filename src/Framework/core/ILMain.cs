using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using Engine;

namespace Framework;

/// <summary>
/// The script host: fetches the logic assembly "other/data.bytes" (the hot-updated copy when
/// one exists and verifies, else the shipped one), loads it into its own domain, binds the
/// logic's network dispatcher and calls "LogicStart"."Run". At application quit it calls
/// "LogicStart"."OnApplicationQuit" once. Added once to the start node by <see cref="GameStart.RunILMain"/>.
/// </summary>
public sealed class ILMain : Component
{
    public const string DllPath = "other/data.bytes";
    public const string FetchError = "获取DLL错误";

    /// <summary>The domain that holds the loaded logic; every part that looks up script types uses it.</summary>
    public static ScriptDomain? appdomain;

    /// <summary>The bytes of the logic assembly; open while the domain lives.</summary>
    public MemoryStream? dllstream;
    /// <summary>Debugging symbols are never loaded; kept so the stream set closes as one.</summary>
    public Stream? pdbstream;
    public object? pdbreader;
    public Type? dllLogicType;
    public object? dllLogicIns;

    /// <summary>Where the loaded assembly came from (URL form), once loaded.</summary>
    public string? loadedFrom;

    protected override void Awake() => Application.Quitting += OnApplicationQuit;

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var url = PathUtil.GameStreamPath(DllPath, false, true);
        byte[]? bytes = null;
        if (UpdateTool.GetLoadPath(DllPath, true) == url)
        {
            // A copy in the writable folder came down from a server: run it only when the saved
            // list (written from a signed server list) marks it complete with the digest of these bytes.
            string? error = null;
            yield return Fetch(url, b => bytes = b, e => error = e);
            var fault = bytes == null ? "it cannot be read: " + error : VerifyUpdated(bytes);
            if (fault != null)
            {
                Loger.Error("ILMain: the hot-updated " + DllPath + " is not trusted (" + fault + "); loading the shipped copy.");
                url = PathUtil.StreamingAssetsPath(true) + DllPath;
                bytes = null;
            }
        }
        if (bytes == null)
        {
            yield return Fetch(url, b => bytes = b, e =>
            {
                Loger.Error(FetchError);
                Loger.Warn("ILMain: " + url + ": " + e);
            });
            if (bytes == null) yield break;
        }

        var stream = new MemoryStream(bytes, writable: false);
        ScriptDomain domain;
        try
        {
            domain = ScriptDomain.Load(stream);
        }
        catch (BadImageFormatException e)
        {
            stream.Dispose();
            Loger.Error("ILMain: " + url + " is not a valid logic assembly: " + e.Message + ". The game does not start.");
            yield break;
        }
        appdomain?.Unload();
        appdomain = domain;
        dllstream = stream;
        loadedFrom = url;
        Loger.Info("ILMain: logic assembly " + domain.Assembly.GetName().Name + " loaded from " + url);
        OnMainRun();
    }

    private static IEnumerator Fetch(string url, Action<byte[]> ok, Action<string> failed)
    {
        using var www = WebRequest.Get(url);
        yield return www.SendWebRequest();
        if (www.Result == WebRequestResult.Success) ok(www.Data ?? Array.Empty<byte>());
        else failed(www.Error ?? "request failed");
    }

    /// <summary>Null when the saved list vouches for these bytes, else what is wrong.</summary>
    private static string? VerifyUpdated(byte[] bytes)
    {
        var saved = UpdateTool.saved;
        if (saved == null)
        {
            var listPath = UpdateFilePath.UpdatedFileListPath(false);
            if (!File.Exists(listPath)) return "no saved file list";
            saved = new UpdateFileList(listPath);
            try { saved.SetContent(File.ReadAllText(listPath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "the saved file list cannot be read: " + e.Message; }
        }
        if (!saved.files.values.TryGetValue(DllPath, out var item)) return "not in the saved file list";
        if (!item.isLoaded) return "its download is not complete";
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (!string.Equals(md5, item.md5, StringComparison.OrdinalIgnoreCase)) return "its bytes do not match the saved checksum";
        return null;
    }

    /// <summary>Binds the network dispatcher, makes the entry object and calls its "Run".</summary>
    public void OnMainRun()
    {
        var domain = appdomain ?? throw new InvalidOperationException("No logic assembly is loaded.");
        SocketTool.ins.Init();
        dllLogicType = domain.GetType("LogicStart");
        dllLogicIns = domain.CreateInstance(dllLogicType);
        domain.Invoke(domain.GetMethod(dllLogicType, "Run", 0), dllLogicIns);
    }

    /// <summary>Tells the logic the application quits; only a logic that was started hears it, once.</summary>
    public void OnApplicationQuit()
    {
        if (dllLogicIns == null || dllLogicType == null || appdomain == null) return;
        MethodInfo quit = appdomain.GetMethod(dllLogicType, "OnApplicationQuit", 0);
        appdomain.Invoke(quit, dllLogicIns);
        dllLogicIns = null;
        dllLogicType = null;
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= OnApplicationQuit;
        CloseStreams();
    }

    /// <summary>Closes the assembly and symbol streams if open; a second call finds nothing to close.</summary>
    public int CloseStreams()
    {
        int closed = 0;
        if (dllstream != null) { dllstream.Dispose(); dllstream = null; closed++; }
        if (pdbstream != null) { pdbstream.Dispose(); pdbstream = null; closed++; }
        return closed;
    }
}
