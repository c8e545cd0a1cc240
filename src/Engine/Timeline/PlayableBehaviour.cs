namespace Engine.Timeline;

/// <summary>
/// The code behind a playable: a clip's behaviour or a track's mixer. A director's graph calls,
/// in this order: <see cref="OnGraphStart"/> once when the director starts playing;
/// <see cref="OnBehaviourPlay"/> when the timeline's time enters the clip (never again on a
/// director's resume); every evaluation <see cref="PrepareFrame"/> then <see cref="ProcessFrame"/>
/// (clips while their time is inside them, mixers always, after their clips);
/// <see cref="OnBehaviourPause"/> when the time leaves the clip or the graph stops; and
/// <see cref="OnGraphStop"/> once when the director stops. Settings are public fields, copied
/// from the clip's template for each graph, so one timeline asset serves many directors.
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnGraphStop(Playable playable) { }
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    public virtual void PrepareFrame(Playable playable, FrameData info) { }

    /// <summary>Applies the behaviour; <paramref name="playerData"/> is the track's bound object (or null).</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }

    /// <summary>A copy of the settings for one graph (a shallow copy; override for deeper state).</summary>
    public virtual PlayableBehaviour Clone() => (PlayableBehaviour)MemberwiseClone();
}
