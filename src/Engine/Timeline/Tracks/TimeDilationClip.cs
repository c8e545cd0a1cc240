/*
 * Creates playables from Template, whose time scale the track's mixer raises to at least 0 and
 * blends by weight.
 */
namespace Engine.Timeline;

/// <summary>A clip of a <see cref="TimeDilationTrack"/>.</summary>
public sealed class TimeDilationClip : PlayableAsset
{
    public TimeDilationBehaviour Template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, Node owner) => Playable.Create(graph, Template);
}
