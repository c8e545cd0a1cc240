namespace Engine.Timeline;

/// <summary>The settings of a screen fader clip.</summary>
public sealed class ScreenFaderBehaviour : PlayableBehaviour
{
    public Color Color = Color.Black;
}
