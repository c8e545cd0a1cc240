namespace Engine.Timeline;

/// <summary>Where a director stands: stopped (no graph), playing, or paused with its graph held.</summary>
public enum PlayState { Stopped, Playing, Paused }
