namespace Engine.Timeline;

/// <summary>The settings of a light control clip.</summary>
public sealed class LightControlBehaviour : PlayableBehaviour
{
    public Color Color = Color.White;
    public float Intensity = 1;
    public float Range = 10;
}
