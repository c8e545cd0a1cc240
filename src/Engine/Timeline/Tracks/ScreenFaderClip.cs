namespace Engine.Timeline;

/// <summary>A clip of a <see cref="ScreenFaderTrack"/>: the colour over the screen while it plays; ease it in and out to fade.</summary>
public sealed class ScreenFaderClip : PlayableAsset
{
    public ScreenFaderBehaviour Template = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, Node owner) => Playable.Create(graph, Template);
}
