namespace Logic;

/// <summary>A modal question with a title, a text, "确定" and "取消" (or Escape); the backdrop covers what is below.</summary>
public sealed class DialogPanel : ScriptPanel
{
    /// <summary>What a dialog shows; <see cref="OnOk"/> runs when the player confirms.</summary>
    public sealed record Data(string Title, string Text, Action? OnOk);

    private Action? onOk;

    protected override void OnCreate()
    {
        OnClick("ok", () =>
        {
            var ok = onOk;
            Close();
            ok?.Invoke();
        });
        OnClick("cancel", Close);
        // Escape on the top-most dialog answers "取消".
        view.AddEventListener(Widgets.UIEvents.Cancel, Close);
    }

    public override void OnSetData(object? data)
    {
        if (data is not Data d) return;
        SetText("title", d.Title);
        SetText("content", d.Text);
        onOk = d.OnOk;
    }

    public override void OnBarClose(bool isDestory) => onOk = null;
}
