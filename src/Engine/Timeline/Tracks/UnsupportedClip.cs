namespace Engine.Timeline;

/// <summary>A clip of an <see cref="UnsupportedTrack"/>: it keeps its place on the timeline and does nothing.</summary>
public sealed class UnsupportedClip : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, Node owner) => Playable.Create<Idle>(graph);

    private sealed class Idle : PlayableBehaviour { }
}
