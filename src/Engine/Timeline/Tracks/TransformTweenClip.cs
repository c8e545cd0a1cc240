namespace Engine.Timeline;

/// <summary>A clip of a <see cref="TransformTweenTrack"/>: one leg from a start to an end placement.</summary>
public sealed class TransformTweenClip : PlayableAsset
{
    public TransformTweenBehaviour Template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, Node owner)
    {
        var p = Playable.Create(graph, Template);
        p.GetBehaviour<TransformTweenBehaviour>().Resolve(graph);
        return p;
    }
}
