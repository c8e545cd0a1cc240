using Engine.UI;

namespace Engine.Timeline;

/// <summary>
/// Sets the bound graphic's colour to the weighted clip colours over its own colour, and gives
/// it its own colour back when the play stops.
/// </summary>
public sealed class ScreenFaderMixerBehaviour : PlayableBehaviour
{
    private Graphic? _graphic;
    private Color _rest;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Graphic g || !g.IsAlive) return;
        if (_graphic != g)
        {
            _graphic = g;
            _rest = g.Color;
        }
        var blend = new Blend();
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            float w = playable.GetInputWeight(i);
            if (w > 0 && playable.GetInput(i).Behaviour is ScreenFaderBehaviour b) blend.Add(b.Color, w);
        }
        g.Color = blend.Result(_rest);
    }

    public override void OnGraphStop(Playable playable)
    {
        if (_graphic is { IsAlive: true } g) g.Color = _rest;
        _graphic = null;
    }
}
