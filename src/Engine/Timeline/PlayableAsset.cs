namespace Engine.Timeline;

/// <summary>
/// The content of a clip: settings read from the timeline source, and the playable made from
/// them for each graph. Public fields and settable properties are the settings a source may set.
/// </summary>
public abstract class PlayableAsset
{
    /// <summary>What the clip supports; blending, clip-in and speed are ignored unless declared.</summary>
    public virtual ClipCaps ClipCaps => ClipCaps.None;

    /// <summary>Makes this clip's playable for a graph; <paramref name="owner"/> is the director's node.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, Node owner);
}
