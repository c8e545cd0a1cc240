using System.Globalization;
using Engine;

namespace Framework;

/// <summary>Shows the frame rate at the top centre of the screen, measured over real time and refreshed every <see cref="m_UpdateShowDeltaTime"/> seconds.</summary>
public sealed class FpsTool : Component
{
    public float m_LastUpdateShowTime;
    public float m_UpdateShowDeltaTime = 0.1f;
    public int m_FrameUpdate;
    public float m_FPS;
    public GuiStyle? style;

    public override int GuiOrder => LogerShow.OverlayGuiOrder + 1;

    protected override void Awake() =>
        // The label is wider than its box at this size; it runs past it rather than being cut.
        style = new GuiStyle { TextColor = new Color(0, 1, 0), FontSize = 30, Padding = 0, ClipText = false };

    protected override void Start() => m_LastUpdateShowTime = Time.RealTimeSinceStartup;

    protected override void Update()
    {
        m_FrameUpdate++;
        float now = Time.RealTimeSinceStartup;
        float elapsed = now - m_LastUpdateShowTime;
        if (elapsed < m_UpdateShowDeltaTime || elapsed <= 0) return;
        m_FPS = m_FrameUpdate / elapsed;
        m_FrameUpdate = 0;
        m_LastUpdateShowTime = now;
    }

    /// <summary>The label's text: "FPS: " and the rate with up to 7 significant digits.</summary>
    public string Label => "FPS: " + m_FPS.ToString("G7", CultureInfo.InvariantCulture);

    protected override void OnGUI() => Gui.Label(new Rect(Screen.Width / 2, 0, 100, 100), Label, style);
}
