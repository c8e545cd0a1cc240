using System.Numerics;
using Engine;
using Engine.UI;

namespace Logic;

/// <summary>
/// The "跳过" button in the top right corner while a cinematic plays, on a canvas of its own
/// above the cinema's; a click (or the Escape key) calls <see cref="OnSkip"/> once.
/// </summary>
public sealed class CinemaSkipButton : Component
{
    public const string Label = "跳过";

    public Action? OnSkip;
    public Button? button;
    private bool skipped;

    /// <summary>Makes the button's canvas on a new root node.</summary>
    public static CinemaSkipButton Create(Action onSkip)
    {
        var root = new Node("CinemaSkip");
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 60;
        canvas.ReferenceResolution = new Vector2(1280, 720);

        var node = new Node("Skip");
        node.SetParent(root, false);
        var rect = node.AddComponent<RectTransform>();
        // Below the cinema's top bar, clear of the corner.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(1, 0);
        rect.AnchoredPosition = new Vector2(-28, 80);
        rect.SizeDelta = new Vector2(132, 50);
        node.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.12f, 0.72f);
        var button = node.AddComponent<Button>();
        button.HighlightedColor = new Color(1.25f, 1.25f, 1.35f);

        var label = new Node("Label");
        label.SetParent(node, false);
        var text = label.AddComponent<Text>();
        text.Content = Label + "  ›";
        text.FontSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1, 0.95f, 0.85f);
        text.RaycastTarget = false;

        var skip = root.AddComponent<CinemaSkipButton>();
        skip.OnSkip = onSkip;
        skip.button = button;
        button.OnClick.AddListener(skip.Skip);
        root.SetActive(true);
        return skip;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Skip();
    }

    /// <summary>Skips the cinematic (once; later clicks do nothing).</summary>
    public void Skip()
    {
        if (skipped) return;
        skipped = true;
        if (button != null) button.Interactable = false;
        OnSkip?.Invoke();
    }

    public void Close() => Node.Destroy(Node);
}
