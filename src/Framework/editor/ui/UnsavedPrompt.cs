using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// Asks what to do with unsaved changes: "save" (true), "discard" (false) or "cancel" (null).
/// Children: "Text", buttons "save", "discard", "cancel".
/// </summary>
public sealed class UnsavedPrompt : Component
{
    private Action<bool?>? _answer;
    private Text? _text;

    protected override void Awake()
    {
        _text = Node.Find("Text")?.GetComponent<Text>();
        Node.Find("save")?.GetComponent<Button>()?.OnClick.AddListener(() => Answer(true));
        Node.Find("discard")?.GetComponent<Button>()?.OnClick.AddListener(() => Answer(false));
        Node.Find("cancel")?.GetComponent<Button>()?.OnClick.AddListener(() => Answer(null));
        Node.SetActive(false);
    }

    public bool IsAsking => Node.ActiveSelf;

    public void Ask(string question, Action<bool?> answer)
    {
        _answer = answer;
        if (_text != null) _text.Content = question;
        Node.SetActive(true);
        Node.SetSiblingIndex(int.MaxValue);
    }

    public void Answer(bool? save)
    {
        var a = _answer;
        _answer = null;
        Node.SetActive(false);
        a?.Invoke(save);
    }
}
