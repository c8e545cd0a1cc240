namespace Engine.Timeline;

/// <summary>Slows or speeds the game's time scale while its clips play; it binds nothing.</summary>
public sealed class TimeDilationTrack : TrackAsset
{
    public override Type ClipType => typeof(TimeDilationClip);
    public override Playable CreateTrackMixer(PlayableGraph graph, Node owner) => Playable.Create<TimeDilationMixerBehaviour>(graph);
}
