namespace Engine;

/// <summary>
/// The system clipboard's text. A window backend installs the window's clipboard; without one
/// (headless runs, tests) the text stays inside the process.
/// </summary>
public static class Clipboard
{
    private static string _local = "";
    private static Func<string>? _get;
    private static Action<string>? _set;

    /// <summary>The clipboard's text ("" when it holds none).</summary>
    public static string Text
    {
        get
        {
            if (_get == null) return _local;
            try { return _get() ?? ""; }
            catch (Exception e) { Log.Warning("The clipboard could not be read: " + e.Message); return ""; }
        }
        set
        {
            value ??= "";
            if (_set == null) { _local = value; return; }
            try { _set(value); }
            catch (Exception e) { Log.Warning("The clipboard could not be written: " + e.Message); }
        }
    }

    /// <summary>Routes the clipboard to a window's (null: back to the in-process one).</summary>
    public static void Install(Func<string>? get, Action<string>? set)
    {
        _get = get;
        _set = set;
    }
}
