namespace Engine.Timeline;

/// <summary>A clip of an <see cref="ActivationTrack"/>: the node is on while it plays. It has no settings.</summary>
public sealed class ActivationClip : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, Node owner) => Playable.Create<Nothing>(graph);

    private sealed class Nothing : PlayableBehaviour { }
}
