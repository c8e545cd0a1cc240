using Engine;
using Engine.Timeline;

namespace Framework;

/// <summary>A timeline track whose clips raise bus events (<see cref="TimeEventBehaviour"/>); it binds nothing.</summary>
public sealed class TimeEventTrack : TrackAsset
{
    public override Type ClipType => typeof(TimeEventClip);

    public override Playable CreateTrackMixer(PlayableGraph graph, Node owner) => Playable.Create<TimeEventMixerBehaviour>(graph);
}
