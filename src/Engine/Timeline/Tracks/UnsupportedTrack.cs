namespace Engine.Timeline;

/// <summary>
/// A track kind this engine cannot play. Timelines that hold one still load (its settings and
/// clips are read and ignored) and play their other tracks; the load logs a warning naming it.
/// </summary>
public abstract class UnsupportedTrack : TrackAsset
{
    /// <summary>What the track would drive, for the warning ("video").</summary>
    protected abstract string Kind { get; }

    public override Type ClipType => typeof(UnsupportedClip);

    public override void OnLoaded(TimelineAsset timeline) =>
        Log.Warning($"Timeline '{timeline.Name}': {Kind} tracks are not supported; track '{Name}' is ignored.");
}
