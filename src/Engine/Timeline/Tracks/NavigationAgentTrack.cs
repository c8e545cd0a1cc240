namespace Engine.Timeline;

/// <summary>Steering of a navigation agent to destinations on a timeline; this engine has no navigation agents, so the track loads and is ignored.</summary>
public sealed class NavigationAgentTrack : UnsupportedTrack
{
    protected override string Kind => "navigation agent";
}
