/*
 * Creates playables from Template; the track's mixer blends their colour and size but takes only
 * the heaviest clip's text.
 */
namespace Engine.Timeline;

/// <summary>A clip of a <see cref="TextSwitcherTrack"/>.</summary>
public sealed class TextSwitcherClip : PlayableAsset
{
    public TextSwitcherBehaviour Template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, Node owner) => Playable.Create(graph, Template);
}
