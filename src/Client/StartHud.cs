using Engine;

namespace Client;

/// <summary>The start screen's overlay: title, the latest information line of the log and frame rate.</summary>
public sealed class StartHud : Component
{
    private const string Caption = "日志显示面板 FPS 出生";
    private float _fps;
    private float _acc;
    private int _frames;
    private readonly object _gate = new();
    private string _latest = "starting";

    /// <summary>The status line: the caption and what the game last reported.</summary>
    public string Status { get { lock (_gate) return Caption + " · " + _latest; } }

    // Log lines may come from worker threads (network, downloads); only the text crosses over.
    private void OnLog(string text, string stack, LogLevel level)
    {
        if (level != LogLevel.Info || text.Length == 0) return;
        lock (_gate) _latest = text.Length > 60 ? text[..60] + "…" : text;
    }

    protected override void Awake() => Log.MessageReceived += OnLog;

    protected override void OnDestroy() => Log.MessageReceived -= OnLog;

    protected override void Update()
    {
        _acc += Engine.Time.UnscaledDeltaTime;
        _frames++;
        if (_acc >= 0.5f)
        {
            _fps = _frames / _acc;
            _acc = 0;
            _frames = 0;
        }
    }

    /// <summary>The development overlays give way to the game's own screens once the logic shows a panel.</summary>
    public static bool HiddenByPanels => Framework.FPanelMgr.ins.GetViewCount() > 0;

    protected override void OnGUI()
    {
        if (HiddenByPanels) return;
        var title = new GuiStyle { FontSize = 30, TextColor = Color.White };
        Gui.Box(new Rect(16, 16, 560, 96), "", new GuiStyle { Background = new Color(0, 0, 0, 0.55f) });
        Gui.Label(new Rect(28, 22, 540, 40), "云海仙途 · 正在启动", title);
        Gui.Label(new Rect(28, 66, 540, 30), Status, new GuiStyle { FontSize = 20, TextColor = new Color(1, 0.92f, 0.6f) });
        Gui.Label(new Rect(Screen.Width - 180, 16, 164, 28), $"FPS {_fps:0}", new GuiStyle { FontSize = 18, Alignment = TextAnchor.UpperRight });
    }
}
