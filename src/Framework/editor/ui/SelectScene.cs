using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// Lists the scene bundles under the shipped-content folder's "Android/scene/" in the scene
/// panel's dropdown, loads the chosen one (replacing the current scene) and tells the
/// controller when it is in.
/// </summary>
public sealed class SelectScene : Component
{
    public const string DropdownPath = "CreateMap/Text (1)/Dropdown";

    /// <summary>Called with the scene's name after a scene chosen here has loaded.</summary>
    public Action<string>? loadedCallback;

    private Dropdown? _dropdown;
    private readonly List<string> _files = new();
    private string? _openedBundle;
    private string? _awaitedScene;

    public IReadOnlyList<string> Files => _files;

    /// <summary>The bundle of the scene opened last, or null.</summary>
    public string? OpenedBundle => _openedBundle;

    /// <summary>True from a pick until its scene is in.</summary>
    public bool IsLoading => _awaitedScene != null;

    protected override void Awake()
    {
        PathUtil.platform = RuntimePlatform.Android;
        Node.App.Scenes.SceneLoaded += OnLoaded;
    }

    protected override void OnDestroy() => Node.App.Scenes.SceneLoaded -= OnLoaded;

    protected override void Start() => Fill();

    /// <summary>The folder scene bundles are listed from.</summary>
    public static string SceneFolder => Application.StreamingAssetsPath.TrimEnd('/') + "/Android/scene/";

    /// <summary>The scene bundle files a designer may open, in path order.</summary>
    public static List<string> ListSceneFiles(string folder)
    {
        var list = new List<string>();
        if (!Directory.Exists(folder)) return list;
        var all = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(p => p.Replace('\\', '/')).ToList();
        all.Sort(StringComparer.Ordinal);
        foreach (var path in all)
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(".data", StringComparison.Ordinal) || name == "common.data" || name.Contains("_mdeps")) continue;
            if (path.Contains("lightmap") || path.Contains("_deps") || path.Contains("reflectionprobe") || path.Contains("_dpes")) continue;
            list.Add(path);
        }
        return list;
    }

    /// <summary>Fills the dropdown with the file names; the caption shows the first (empty when there is none).</summary>
    public void Fill()
    {
        _dropdown = Node.FindGlobal("Canvas")?.Find(DropdownPath)?.GetComponent<Dropdown>();
        _files.Clear();
        _files.AddRange(ListSceneFiles(SceneFolder));
        if (_dropdown == null) return;
        _dropdown.ClearOptions();
        _dropdown.AddOptions(_files.Select(Path.GetFileName)!);
        _dropdown.SetValueWithoutNotify(0);
        _dropdown.RefreshShownValue();
        if (_files.Count == 0 && _dropdown.CaptionText != null) _dropdown.CaptionText.Content = "";
    }

    /// <summary>The caption of the dropdown, or "".</summary>
    public string Caption => _dropdown != null && _dropdown.Value >= 0 && _dropdown.Value < _files.Count ? Path.GetFileName(_files[_dropdown.Value]) : "";

    /// <summary>The bundle name of a scene file: its path after the shipped-content folder's "Android/".</summary>
    public static string BundleName(string file)
    {
        var path = file.Replace('\\', '/');
        var root = Application.StreamingAssetsPath.Replace('\\', '/').TrimEnd('/') + "/Android/";
        return path.StartsWith(root, StringComparison.Ordinal) ? path[root.Length..] : Path.GetFileName(path);
    }

    /// <summary>Loads the scene picked in the dropdown, replacing the current one; the previous scene's bundle is let go.</summary>
    public void Drop_select()
    {
        if (_dropdown == null || _dropdown.Value < 0 || _dropdown.Value >= _files.Count) return;
        var file = _files[_dropdown.Value];
        var bundle = BundleName(file);
        var scene = Path.GetFileNameWithoutExtension(file);
        var abm = ABMgr.ins;
        if (abm == null) return;
        if (_openedBundle != null && _openedBundle != bundle) abm.UnLoadAB(_openedBundle, false);
        _openedBundle = bundle;
        _awaitedScene = scene;
        abm.LoadAB(bundle, ab =>
        {
            if (ab == null)
            {
                _awaitedScene = null;
                MessageBoxUI.showMsg("场景资源加载失败：" + bundle);
                return;
            }
            Node.App.Scenes.LoadSceneAsync(scene, LoadSceneMode.Single);
        });
    }

    // Only scenes picked here start a map frame: the editor's own scene loading is not one.
    private void OnLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_awaitedScene == null || scene.Name != _awaitedScene) return;
        _awaitedScene = null;
        UTool.ShaderReplaceAll(false);
        try { loadedCallback?.Invoke(scene.Name); }
        catch (Exception e) { Loger.Error(e); }
    }
}
