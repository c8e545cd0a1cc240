namespace Engine.Timeline;

/// <summary>Moves and turns the bound node from one place to another over each clip.</summary>
public sealed class TransformTweenTrack : TrackAsset
{
    public override Type ClipType => typeof(TransformTweenClip);
    public override Type? BindingType => typeof(Node);
    public override Playable CreateTrackMixer(PlayableGraph graph, Node owner) => Playable.Create<TransformTweenMixerBehaviour>(graph);
}
