namespace Engine.Timeline;

/// <summary>
/// Sets the game's time scale from the weighted clips over the scale the play started with, and
/// puts that scale back between clips and when the play stops. A director on game time slows
/// with it, as everything else on game time does.
/// </summary>
public sealed class TimeDilationMixerBehaviour : PlayableBehaviour
{
    private float _rest = 1;
    private bool _changed;

    public override void OnGraphStart(Playable playable) => _rest = Time.TimeScale;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        var blend = new Blend();
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            float w = playable.GetInputWeight(i);
            if (w > 0 && playable.GetInput(i).Behaviour is TimeDilationBehaviour b) blend.Add(Math.Max(0, b.TimeScale), w);
        }
        if (blend.Weight <= 0)
        {
            if (_changed) Time.TimeScale = _rest;
            _changed = false;
            return;
        }
        Time.TimeScale = blend.Result(_rest);
        _changed = true;
    }

    public override void OnGraphStop(Playable playable)
    {
        if (_changed) Time.TimeScale = _rest;
        _changed = false;
    }
}
