namespace Engine.Timeline;

/// <summary>
/// One clip on a track: where it sits on the timeline, how its weight ramps in and out, and the
/// asset that makes its playable. Ease times, clip-in and speed only apply when the asset's
/// <see cref="PlayableAsset.ClipCaps"/> declares them.
/// </summary>
public sealed class TimelineClip
{
    public TimelineClip(PlayableAsset asset) => Asset = asset;

    public PlayableAsset Asset { get; }
    public string DisplayName { get; set; } = "";

    /// <summary>Start on the timeline, seconds.</summary>
    public double Start { get; set; }

    /// <summary>Length on the timeline, seconds; positive.</summary>
    public double Duration { get; set; }

    public double End => Start + Duration;

    /// <summary>Seconds over which the weight rises from 0 to 1 after the start (blending clips).</summary>
    public double EaseInDuration { get; set; }

    /// <summary>Seconds over which the weight falls from 1 to 0 before the end (blending clips).</summary>
    public double EaseOutDuration { get; set; }

    /// <summary>Local time at the clip's start (clips that declare clip-in).</summary>
    public double ClipIn { get; set; }

    /// <summary>Local seconds per timeline second (clips that declare a speed multiplier).</summary>
    public double TimeScale { get; set; } = 1;

    /// <summary>
    /// The clip's weight at timeline time <paramref name="time"/>: 0 outside [start, end), 1 inside,
    /// ramped smoothly over the ease times. <paramref name="holdEnd"/> keeps a clip that ends exactly
    /// at the timeline's end alive there, so the last moment of a held timeline shows it.
    /// </summary>
    public float WeightAt(double time, bool holdEnd = false)
    {
        if (time < Start || time > End || (time == End && !holdEnd)) return 0;
        if ((Asset.ClipCaps & ClipCaps.Blending) == 0) return 1;
        double w = 1;
        if (EaseInDuration > 0 && time - Start < EaseInDuration) w = Smooth((time - Start) / EaseInDuration);
        if (EaseOutDuration > 0 && End - time < EaseOutDuration) w = Math.Min(w, Smooth((End - time) / EaseOutDuration));
        return (float)w;
    }

    /// <summary>The weight the clip ends on: 0 when it eases out, else 1.</summary>
    public float EndWeight => (Asset.ClipCaps & ClipCaps.Blending) != 0 && EaseOutDuration > 0 ? 0f : 1f;

    /// <summary>The clip's local time for timeline time <paramref name="time"/>, held inside the clip.</summary>
    public double LocalTime(double time)
    {
        var caps = Asset.ClipCaps;
        double speed = (caps & ClipCaps.SpeedMultiplier) != 0 ? TimeScale : 1;
        double clipIn = (caps & ClipCaps.ClipIn) != 0 ? ClipIn : 0;
        return clipIn + Math.Clamp(time - Start, 0, Duration) * speed;
    }

    /// <summary>The local time range the clip's playable covers.</summary>
    public double LocalDuration
    {
        get
        {
            var caps = Asset.ClipCaps;
            double speed = (caps & ClipCaps.SpeedMultiplier) != 0 ? TimeScale : 1;
            double clipIn = (caps & ClipCaps.ClipIn) != 0 ? ClipIn : 0;
            return clipIn + Duration * speed;
        }
    }

    private static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    public override string ToString() => $"{DisplayName} [{Start:0.###}, {End:0.###})";
}
