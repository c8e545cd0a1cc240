using Engine.UI;

namespace Engine.Timeline;

/// <summary>Shows each clip's text, colour and size on the bound canvas <see cref="Text"/>; eased clips fade it.</summary>
public sealed class TextSwitcherTrack : TrackAsset
{
    public override Type ClipType => typeof(TextSwitcherClip);
    public override Type? BindingType => typeof(Text);
    public override Playable CreateTrackMixer(PlayableGraph graph, Node owner) => Playable.Create<TextSwitcherMixerBehaviour>(graph);
}
