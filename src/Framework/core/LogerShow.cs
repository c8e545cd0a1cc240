using System.Collections.Concurrent;
using Engine;

namespace Framework;

/// <summary>
/// The in-game log window, drawn in the GUI pass: the lines of <see cref="Loger"/> and the
/// engine's own error messages (with their stack traces), newest first, plus buttons to clear,
/// switch the logic's logging, list the bundle and resource managers' state and close for good.
/// Collapsed it is a small draggable window at the top; expanded it covers the screen but 50
/// pixels. Lines may come from any thread: those from other threads wait in a queue until the
/// main thread's next frame.
/// </summary>
public sealed class LogerShow : Component, ILogWindow
{
    /// <summary>Most text kept once it grows past <see cref="CutAt"/> characters (the newest part).</summary>
    public const int KeepLength = 10000;
    public const int CutAt = 20000;

    public const string Title = "日志显示面板";

    /// <summary>The GUI order of the debug overlays: above every canvas and panel.</summary>
    public const int OverlayGuiOrder = 2_000_000;

    public override int GuiOrder => OverlayGuiOrder;

    /// <summary>The window that receives <see cref="Loger"/> lines (the last one created), until its "永久关闭".</summary>
    public static LogerShow? ins;

    /// <summary>Run by the "日志开关" button; set by the game logic.</summary>
    public static Action? ChangeLogerFunc;

    /// <summary>The collapsed window's rectangle (kept where it was dragged).</summary>
    public Rect position;
    public bool isShowMax;
    /// <summary>The collected text, newest first.</summary>
    public string errStr = "";
    /// <summary>Scale of the buttons: 2 on phones.</summary>
    public float size = 1;
    public GuiStyle? style;

    private readonly ConcurrentQueue<(string Text, bool Cut)> _pending = new();
    private int _mainThread;

    protected override void Awake()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        ins = this;
        Loger.Window = this;
        Log.MessageReceived += OnEngineLog;
        size = Application.IsMobilePlatform ? 2 : 1;
        position = new Rect(Screen.Width / 2 - 150 * size - 40, 0, 100 * size + 40, 40 * size + 50);
    }

    /// <summary>Puts a line in front of the text; past <see cref="CutAt"/> characters only the newest <see cref="KeepLength"/> stay.</summary>
    public void AddLoger(string log)
    {
        if (Environment.CurrentManagedThreadId != _mainThread) { _pending.Enqueue((log, true)); return; }
        Drain();
        Prepend(log, true);
    }

    void ILogWindow.AddLine(string line) => AddLoger(line);

    private void Prepend(string text, bool cut)
    {
        errStr = text + "\n" + errStr;
        if (cut && errStr.Length > CutAt) errStr = errStr[..KeepLength];
    }

    private void OnEngineLog(string text, string stack, LogLevel level)
    {
        // Only errors come in this way; warnings and information reach the window through Loger alone.
        if (level != LogLevel.Error || !IsAlive) return;
        var entry = text + "\n" + stack;
        if (Environment.CurrentManagedThreadId != _mainThread) { _pending.Enqueue((entry, false)); return; }
        Drain();
        Prepend(entry, false);
    }

    private void Drain()
    {
        while (_pending.TryDequeue(out var p)) Prepend(p.Text, p.Cut);
    }

    protected override void Update() => Drain();

    protected override void OnGUI()
    {
        Drain();
        if (!isShowMax) position = Gui.Window(0, position, DrawWindow, Title);
        else Gui.Window(0, new Rect(50, 50, Screen.Width - 100, Screen.Height - 100), DrawWindow, Title);
    }

    private void DrawWindow(int id)
    {
        float y = isShowMax ? 20 : 30;
        float w = size * 100, h = size * 40;
        Rect At(int i) => new(20 + i * w, y, w, h);
        if (Gui.Button(At(0), "显示/隐藏")) isShowMax = !isShowMax;
        if (isShowMax)
        {
            if (Gui.Button(At(1), "清空")) errStr = "";
            if (Gui.Button(At(2), "日志开关")) Guard(() => ChangeLogerFunc?.Invoke());
            if (Gui.Button(At(3), "ABTask")) Guard(() => AddLoger(ABMgr.ins?.GetTaskLoger() ?? ""));
            if (Gui.Button(At(4), "ABItem")) Guard(() => AddLoger(ABMgr.ins?.GetABLoger() ?? ""));
            if (Gui.Button(At(5), "Res资源")) Guard(() => AddLoger(ResMgr.ins?.GetResLoger() ?? ""));
            if (Gui.Button(At(6), "永久关闭"))
            {
                CloseForGood();
                return;
            }
            if (style == null)
            {
                style = Gui.Skin.FindStyle("textfield")?.Clone() ?? new GuiStyle();
                style.FontSize = 20;
            }
            Gui.TextArea(new Rect(0, y + 40 * size, Screen.Width - 100, Screen.Height - 100 - 40 * size - y), errStr, style);
        }
        Gui.DragWindow();
    }

    /// <summary>What "永久关闭" does: no more drawing and no more lines, for this window for good.</summary>
    public void CloseForGood()
    {
        if (ins == this) ins = null;
        if (Loger.Window == this) Loger.Window = null;
        Log.MessageReceived -= OnEngineLog;
        Enabled = false;
    }

    private static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Loger.Error(e); }
    }

    protected override void OnDestroy()
    {
        Log.MessageReceived -= OnEngineLog;
        if (ins == this) ins = null;
        if (Loger.Window == this) Loger.Window = null;
    }
}
