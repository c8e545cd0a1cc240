namespace Engine.Timeline;

/// <summary>Switches the bound node on while one of its clips plays and off otherwise.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public ActivationPostPlayback PostPlayback { get; set; } = ActivationPostPlayback.Revert;

    public override Type ClipType => typeof(ActivationClip);
    public override Type? BindingType => typeof(Node);

    public override Playable CreateTrackMixer(PlayableGraph graph, Node owner)
    {
        var p = Playable.Create<ActivationMixerBehaviour>(graph);
        p.GetBehaviour<ActivationMixerBehaviour>().PostPlayback = PostPlayback;
        return p;
    }
}
