namespace Engine.Timeline;

/// <summary>
/// A track of a timeline: its clips, what it binds to and the mixer that combines its clips.
/// A custom track type derives from this, names the asset type of its clips and the type it
/// binds to, and makes its mixer; the loader finds it by its class name (<see cref="TrackTypes"/>).
/// Public settable members are track settings a timeline source may set.
/// </summary>
public abstract class TrackAsset
{
    [NoCopy] public string Name { get; set; } = "";

    /// <summary>
    /// The bound node's path: first below the director's root node, then anywhere
    /// (<see cref="Node.FindGlobal"/>). A director's own binding for this track wins.
    /// </summary>
    [NoCopy] public string Binding { get; set; } = "";

    /// <summary>A muted track is not evaluated.</summary>
    [NoCopy] public bool Muted { get; set; }

    [NoCopy] public List<TimelineClip> Clips { get; } = new();

    /// <summary>The <see cref="PlayableAsset"/> type of this track's clips.</summary>
    public abstract Type ClipType { get; }

    /// <summary>
    /// What the track drives: <see cref="Node"/>, a component type (found on the bound node), or
    /// null for a track that binds nothing. A track that needs a binding and has none is skipped.
    /// </summary>
    public virtual Type? BindingType => null;

    /// <summary>Makes the playable that combines this track's clips; its inputs are added by the graph.</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, Node owner) => Playable.Create<PassMixer>(graph);

    /// <summary>Called once the whole timeline is read (for checks and warnings about the track).</summary>
    public virtual void OnLoaded(TimelineAsset timeline) { }

    /// <summary>The end of the last clip, seconds.</summary>
    public double End => Clips.Count == 0 ? 0 : Clips.Max(c => c.End);

    /// <summary>A mixer that leaves each clip to apply itself.</summary>
    private sealed class PassMixer : PlayableBehaviour { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
