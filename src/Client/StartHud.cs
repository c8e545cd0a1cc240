using Engine;

namespace Client;

/// <summary>The start screen's overlay: title, status line and frame rate.</summary>
public sealed class StartHud : Component
{
    private float _fps;
    private float _acc;
    private int _frames;

    public string Status = "日志显示面板 FPS 出生 · Loading world";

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
        Gui.Label(new Rect(28, 22, 540, 40), "RPG Client 客户端", title);
        Gui.Label(new Rect(28, 66, 540, 30), Status, new GuiStyle { FontSize = 20, TextColor = new Color(1, 0.92f, 0.6f) });
        Gui.Label(new Rect(Screen.Width - 180, 16, 164, 28), $"FPS {_fps:0}", new GuiStyle { FontSize = 18, Alignment = TextAnchor.UpperRight });
    }
}
