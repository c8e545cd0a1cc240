namespace Engine.Timeline;

/// <summary>The settings of a text switcher clip; a font size of 0 keeps the text's own size.</summary>
public sealed class TextSwitcherBehaviour : PlayableBehaviour
{
    public string Text = "";
    public Color Color = Color.White;
    public float FontSize;
}
