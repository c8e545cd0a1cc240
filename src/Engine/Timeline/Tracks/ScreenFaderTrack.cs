using Engine.UI;

namespace Engine.Timeline;

/// <summary>
/// Tints a canvas graphic (typically a full-screen <see cref="Image"/> on a canvas above the game)
/// with each clip's colour, to fade the screen to and from a colour.
/// </summary>
public sealed class ScreenFaderTrack : TrackAsset
{
    public override Type ClipType => typeof(ScreenFaderClip);
    public override Type? BindingType => typeof(Graphic);
    public override Playable CreateTrackMixer(PlayableGraph graph, Node owner) => Playable.Create<ScreenFaderMixerBehaviour>(graph);
}
