using Engine;

namespace Framework;

/// <summary>
/// Fetches files (local or remote) strictly one after another, each starting on the frame after
/// the previous one finished, then calls back once with every request and removes itself.
/// It judges nothing: the callback inspects the requests.
/// </summary>
public sealed class FileLoader : Component
{
    public string[] files = Array.Empty<string>();
    public Action<FileLoader>? onLoaded;
    public WebRequest?[] wwws = Array.Empty<WebRequest?>();
    public bool isShortPath;
    public int index;

    public static FileLoader LoadFile(string[] files, Action<FileLoader> onLoaded, bool isShortPath = false)
    {
        var loader = new Node("FileLoader").AddComponent<FileLoader>();
        loader.StartLoad(files, onLoaded, isShortPath);
        return loader;
    }

    public static FileLoader LoadFile(string file, Action<FileLoader> onLoaded, bool isShortPath = false) =>
        LoadFile(new[] { file }, onLoaded, isShortPath);

    public static FileLoader LoadFile(string file, Action<WebRequest> onLoaded, bool isShortPath = false) =>
        LoadFile(new[] { file }, (FileLoader l) => onLoaded(l.GetWWWByIndex(0)!), isShortPath);

    public void StartLoad(string[] files, Action<FileLoader> onLoaded, bool isShortPath)
    {
        this.files = files;
        this.onLoaded = onLoaded;
        this.isShortPath = isShortPath;
        wwws = new WebRequest?[files.Length];
        index = 0;
    }

    public WebRequest? GetWWWByIndex(int index) => index >= 0 && index < wwws.Length ? wwws[index] : null;

    public WebRequest? GetWWWByName(string name)
    {
        for (int i = 0; i < files.Length; i++) if (files[i] == name) return wwws[i];
        return null;
    }

    protected override void Update()
    {
        if (index >= files.Length) return;
        if (wwws[index] == null)
        {
            var name = files[index];
            // A name without a hot-update copy resolves to nothing; its request then fails with a clear error.
            if (isShortPath) name = UpdateTool.GetLoadPath(name, true) ?? "";
            Loger.Info("load=>" + name);
            var www = WebRequest.Get(name);
            wwws[index] = www;
            www.SendWebRequest();
        }
        if (wwws[index]!.IsDone)
        {
            index++;
            if (index >= files.Length)
            {
                try { onLoaded?.Invoke(this); }
                catch (Exception e) { Loger.Error(e); }
                Node.Destroy(Node);
            }
        }
    }

    protected override void OnDestroy()
    {
        // Requests still running when the loader goes are stopped; finished ones keep their data.
        foreach (var w in wwws) if (w is { IsDone: false }) w.Abort();
    }
}
