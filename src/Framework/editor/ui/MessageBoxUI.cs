using Engine;
using Engine.UI;

namespace Framework;

/// <summary>The editor's one-line message box: a "Text" and a "Button" child; the button hides it.</summary>
public sealed class MessageBoxUI : Component
{
    private static MessageBoxUI? msgBoxCom;
    private Text? _text;

    /// <summary>The last message asked for, shown or not (for the status line and for tests).</summary>
    public static string LastMessage { get; private set; } = "";

    protected override void Awake()
    {
        _text = Node.Find("Text")?.GetComponent<Text>();
        var button = Node.Find("Button")?.GetComponent<Button>();
        button?.OnClick.AddListener(() => showView(false));
        msgBoxCom = this;
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (msgBoxCom == this) msgBoxCom = null;
    }

    public static void showMsg(string msg)
    {
        LastMessage = msg;
        var box = msgBoxCom;
        if (box == null || !box.IsAlive) return;
        if (box._text != null) box._text.Content = msg;
        box.showView(true);
    }

    public static bool IsShown => msgBoxCom is { IsAlive: true } b && b.Node.ActiveSelf;

    public void showView(bool show)
    {
        Node.SetActive(show);
        // The box is the last thing the designer must see: drawn over the editor's other panels.
        if (show) Node.SetSiblingIndex(int.MaxValue);
    }
}
