/*
 * Sums the weighted clip settings in three Blend values on each processed frame and writes the
 * results to the bound light. The light's own values, saved when it is first seen, fill any
 * missing weight and are restored by OnGraphStop.
 */
namespace Engine.Timeline;

/// <summary>Blends the clips' light settings over the light's own, which come back when the play stops.</summary>
public sealed class LightControlMixerBehaviour : PlayableBehaviour
{
    private Light? _light;
    private Color _color;
    private float _intensity, _range;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Light light || !light.IsAlive) return;
        if (_light != light)
        {
            // Saved once per light: reading these again on later frames would take blended values
            // as the light's own.
            _light = light;
            _color = light.Color;
            _intensity = light.Intensity;
            _range = light.Range;
        }
        Blend color = new(), intensity = new(), range = new();
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            float w = playable.GetInputWeight(i);
            if (w <= 0 || playable.GetInput(i).Behaviour is not LightControlBehaviour b) continue;
            color.Add(b.Color, w);
            intensity.Add(b.Intensity, w);
            range.Add(b.Range, w);
        }
        light.Color = color.Result(_color);
        // One clip of intensity 4 at weight 0.25 over an own intensity of 2 gives 1 + 1.5 = 2.5.
        light.Intensity = intensity.Result(_intensity);
        light.Range = range.Result(_range);
    }

    public override void OnGraphStop(Playable playable)
    {
        if (_light is { IsAlive: true } l)
        {
            l.Color = _color;
            l.Intensity = _intensity;
            l.Range = _range;
        }
        _light = null;
    }
}
