/*
 * Gives the timeline tests a track whose mixer and clips write each call they get into one static
 * journal, in call order. The track creates the mixer, which notes the graph's start and stop, and
 * each clip creates a playable from its template, which notes play and pause with the clip's
 * label. Because all tracks share the journal, its content lasts until a test clears it.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>A custom track type of the tests: its clips write what happens to them into <see cref="Journal"/>.</summary>
public sealed class RecordTrack : TrackAsset
{
    public static readonly List<string> Journal = new();

    public override Type ClipType => typeof(RecordClip);

    public override Playable CreateTrackMixer(PlayableGraph graph, Node owner) => Playable.Create<RecordMixer>(graph);

    public sealed class RecordMixer : PlayableBehaviour
    {
        public override void OnGraphStart(Playable playable) => Journal.Add("start");
        public override void OnGraphStop(Playable playable) => Journal.Add("stop");
    }
}

public sealed class RecordClip : PlayableAsset
{
    /// <summary>
    /// Label and Throws in a clip's JSON end up here, written directly or under "template".
    /// </summary>
    public RecordBehaviour Template = new();

    public override Playable CreatePlayable(PlayableGraph graph, Node owner) => Playable.Create(graph, Template);
}

public sealed class RecordBehaviour : PlayableBehaviour
{
    public string Label = "";
    public bool Throws;

    /// <summary>
    /// The entry is written before the throw, so a failing clip still appears in the journal.
    /// </summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        RecordTrack.Journal.Add("play " + Label);
        if (Throws) throw new InvalidOperationException("clip " + Label + " failed");
    }

    public override void OnBehaviourPause(Playable playable, FrameData info) => RecordTrack.Journal.Add("pause " + Label);
}
