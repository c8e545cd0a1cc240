using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// The file and folder chooser drawn with the editor's canvas, for desktops without a chooser of
/// their own. Children: "Title" text, "path/InputField", a scroll view "List" whose rows are the
/// folders and matching files of the current folder, buttons "up", "ok", "cancel" and a "Status"
/// text. A click on a folder opens it, on a file puts its path in the field; "ok" answers the
/// path in the field (a file must exist when opening), "cancel" answers no choice.
/// </summary>
public sealed class CanvasFileChooser : Component, IFileChooser
{
    private Text? _title, _status;
    private InputField? _path;
    private ScrollRect? _list;
    private Action<string?>? _done;
    private bool _folderMode;
    private IReadOnlyList<DialogFilter> _filters = Array.Empty<DialogFilter>();
    private string _dir = "";

    /// <summary>Makes a row for the list: the parent, the row's name and label, its click action.</summary>
    public Func<Node, string, string, Action, Node>? RowFactory;

    protected override void Awake()
    {
        _title = Node.Find("Title")?.GetComponent<Text>();
        _status = Node.Find("Status")?.GetComponent<Text>();
        _path = Node.Find("path/InputField")?.GetComponent<InputField>();
        _list = Node.Find("List")?.GetComponent<ScrollRect>();
        Node.Find("up")?.GetComponent<Button>()?.OnClick.AddListener(Up);
        Node.Find("ok")?.GetComponent<Button>()?.OnClick.AddListener(Ok);
        Node.Find("cancel")?.GetComponent<Button>()?.OnClick.AddListener(() => Finish(null));
        _path?.OnSubmitText.AddListener(_ => Ok());
        Node.SetActive(false);
    }

    public bool IsOpen => Node.ActiveSelf;
    public string CurrentFolder => _dir;

    public void OpenFile(string title, IReadOnlyList<DialogFilter> filters, string? initialDir, Action<string?> done) =>
        Show(title, filters, initialDir, false, done);

    public void ChooseFolder(string title, string? initialDir, Action<string?> done) =>
        Show(title, Array.Empty<DialogFilter>(), initialDir, true, done);

    private void Show(string title, IReadOnlyList<DialogFilter> filters, string? initialDir, bool folder, Action<string?> done)
    {
        // A second request while one is open answers the first with no choice.
        Finish(null);
        _done = done;
        _folderMode = folder;
        _filters = filters;
        if (_title != null) _title.Content = title;
        Node.SetActive(true);
        Node.SetSiblingIndex(int.MaxValue);
        var dir = !string.IsNullOrEmpty(initialDir) && Directory.Exists(initialDir) ? initialDir : Application.PersistentDataPath;
        Open(dir);
    }

    public void Open(string dir)
    {
        try { _dir = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { Status(e.Message); return; }
        _path?.SetTextWithoutNotify(_folderMode ? _dir : _dir.TrimEnd('/') + "/");
        Status("");
        Fill();
    }

    private void Fill()
    {
        var content = _list?.Content?.Node;
        if (content == null || RowFactory == null) return;
        foreach (var c in content.Children.ToArray()) Node.Destroy(c);
        string[] dirs, files;
        try
        {
            dirs = Directory.GetDirectories(_dir);
            files = _folderMode ? Array.Empty<string>() : Directory.GetFiles(_dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status("无法打开目录：" + e.Message);
            return;
        }
        Array.Sort(dirs, StringComparer.Ordinal);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var d in dirs)
        {
            var name = Path.GetFileName(d);
            if (name.StartsWith('.')) continue;
            RowFactory(content, "dir:" + name, name + "/", () => Open(d));
        }
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            if (name.StartsWith('.') || (_filters.Count > 0 && !_filters.Any(x => x.Matches(name)))) continue;
            RowFactory(content, "file:" + name, name, () => _path?.SetTextWithoutNotify(f));
        }
    }

    private void Up()
    {
        var parent = Directory.GetParent(_dir);
        if (parent != null) Open(parent.FullName);
    }

    private void Ok()
    {
        var text = _path?.Text.Trim() ?? "";
        if (text.Length == 0) { Status("请选择" + (_folderMode ? "目录" : "文件")); return; }
        if (_folderMode)
        {
            if (!Directory.Exists(text)) { Status("目录不存在：" + text); return; }
            Finish(Path.GetFullPath(text).TrimEnd('/'));
            return;
        }
        if (Directory.Exists(text)) { Open(text); return; }
        if (!File.Exists(text)) { Status("文件不存在：" + text); return; }
        Finish(Path.GetFullPath(text));
    }

    private void Status(string text)
    {
        if (_status != null) _status.Content = text;
    }

    private void Finish(string? path)
    {
        var done = _done;
        _done = null;
        if (done == null) return;
        Node.SetActive(false);
        done(path);
    }
}
