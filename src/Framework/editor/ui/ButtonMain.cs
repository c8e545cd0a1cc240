using Engine;
using Engine.UI;

namespace Framework;

/// <summary>A simple menu bar: "FileButton" shows its panel; the other four entries have nothing behind them yet.</summary>
public sealed class ButtonMain : Component
{
    public Node? panel;

    protected override void Awake()
    {
        Node.Find("FileButton")?.GetComponent<Button>()?.OnClick.AddListener(() => panel?.SetActive(true));
        foreach (var name in new[] { "PreviewButton", "NPCButton", "MonsterButton", "MapButton" })
            Node.Find(name)?.GetComponent<Button>();
    }
}
