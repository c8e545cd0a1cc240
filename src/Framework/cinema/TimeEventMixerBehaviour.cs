using Engine.Timeline;

namespace Framework;

/// <summary>The mixer of a <see cref="TimeEventTrack"/>: the clips act on entry, so there is nothing to mix.</summary>
public sealed class TimeEventMixerBehaviour : PlayableBehaviour
{
}
