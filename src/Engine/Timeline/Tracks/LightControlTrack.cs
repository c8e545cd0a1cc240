namespace Engine.Timeline;

/// <summary>Changes the bound <see cref="Light"/>'s colour, intensity and range while its clips play.</summary>
public sealed class LightControlTrack : TrackAsset
{
    public override Type ClipType => typeof(LightControlClip);
    public override Type? BindingType => typeof(Light);
    public override Playable CreateTrackMixer(PlayableGraph graph, Node owner) => Playable.Create<LightControlMixerBehaviour>(graph);
}
