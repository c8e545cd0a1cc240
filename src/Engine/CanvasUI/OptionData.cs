namespace Engine.UI;

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
public sealed class OptionData
{
    public OptionData() { }
    public OptionData(string text) => Text = text;

    public string Text { get; set; } = "";

    /// <summary>Optional picture shown before the text in the list.</summary>
    public Texture2D? Image { get; set; }

    public override string ToString() => Text;
}
