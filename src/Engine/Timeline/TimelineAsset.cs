namespace Engine.Timeline;

/// <summary>
/// A timeline: tracks of clips over a duration. Read from a ".timeline" source (see
/// <see cref="TimelineJson"/>) and shared by every director that plays it: the per-play state
/// lives in each director's graph.
/// </summary>
public sealed class TimelineAsset : Asset
{
    public TimelineAsset(string name = "Timeline") => Name = name;

    public List<TrackAsset> Tracks { get; } = new();

    /// <summary>A duration set by the source; 0 means "until the last clip ends".</summary>
    public double FixedDuration { get; set; }

    /// <summary>Seconds: the fixed duration, or the end of the last clip of any track.</summary>
    public double Duration => FixedDuration > 0 ? FixedDuration : Tracks.Count == 0 ? 0 : Tracks.Max(t => t.End);

    public TrackAsset? FindTrack(string name) => Tracks.FirstOrDefault(t => t.Name == name);

    /// <summary>Reads a timeline source; throws <see cref="ContentException"/> for bad content.</summary>
    public static TimelineAsset FromJson(string json, string name = "Timeline", ContentJson.AssetResolver? resolver = null) =>
        TimelineJson.Read(json, name, resolver);

    public override string ToString() => $"{Name} (TimelineAsset, {Tracks.Count} tracks, {Duration:0.###} s)";
}
