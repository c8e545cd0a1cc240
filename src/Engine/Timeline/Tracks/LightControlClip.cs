/*
 * Creates playables from Template, whose colour, intensity and range the track's mixer reads and
 * blends by input weight.
 */
namespace Engine.Timeline;

/// <summary>A clip of a <see cref="LightControlTrack"/>.</summary>
public sealed class LightControlClip : PlayableAsset
{
    public LightControlBehaviour Template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, Node owner) => Playable.Create(graph, Template);
}
