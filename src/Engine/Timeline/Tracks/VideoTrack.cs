namespace Engine.Timeline;

/// <summary>Video playback on a timeline; this engine plays no video, so the track loads and is ignored.</summary>
public sealed class VideoTrack : UnsupportedTrack
{
    protected override string Kind => "video";
}
