using Engine;
using Engine.Timeline;

namespace Framework;

/// <summary>A clip of a <see cref="TimeEventTrack"/>: its behaviour's settings are the template of each play's copy. It supports no blending, clip-in or speed.</summary>
public sealed class TimeEventClip : PlayableAsset
{
    public TimeEventBehaviour template = new();

    public override ClipCaps ClipCaps => ClipCaps.None;

    public override Playable CreatePlayable(PlayableGraph graph, Node owner) => Playable.Create(graph, template);
}
