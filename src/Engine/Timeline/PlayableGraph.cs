namespace Engine.Timeline;

/// <summary>
/// The playables of one director's play of a timeline: one mixer per track with the track's clip
/// playables as inputs, and the object each track is bound to. Built when the director starts,
/// evaluated at the director's time, torn down when it stops. A failing behaviour is logged and
/// the other tracks go on.
/// </summary>
public sealed class PlayableGraph
{
    private sealed class Output(TrackAsset track, Playable mixer, object? binding)
    {
        public readonly TrackAsset Track = track;
        public readonly Playable Mixer = mixer;
        public readonly object? Binding = binding;
        public readonly List<(TimelineClip Clip, Playable Playable)> Clips = new();
    }

    private readonly List<Output> _outputs = new();
    private readonly List<int> _ended = new();

    private PlayableGraph(PlayableDirector director, TimelineAsset timeline)
    {
        Director = director;
        Timeline = timeline;
    }

    public PlayableDirector Director { get; }
    public TimelineAsset Timeline { get; }

    /// <summary>The director's node, which clips resolve their node paths from.</summary>
    public Node Owner => Director.Node;

    /// <summary>A node by path: below the owner's root node first, then anywhere active.</summary>
    public Node? ResolveNode(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var root = Owner.Root;
        if (path == root.Name) return root;
        return root.Find(path) ?? Node.FindGlobal(path);
    }

    internal static PlayableGraph Build(PlayableDirector director, TimelineAsset timeline)
    {
        var graph = new PlayableGraph(director, timeline);
        foreach (var track in timeline.Tracks)
        {
            if (track.Muted) continue;
            object? binding = null;
            if (track.BindingType != null)
            {
                binding = director.ResolveBinding(track);
                if (binding == null)
                {
                    Log.Warning($"Timeline '{timeline.Name}' on '{director.Name}': track '{track.Name}' has nothing bound"
                        + (track.Binding.Length > 0 ? $" ('{track.Binding}' not found)" : "") + "; it is skipped.");
                    continue;
                }
            }
            Playable mixer;
            try { mixer = track.CreateTrackMixer(graph, director.Node); }
            catch (Exception e) { Log.Exception(e); continue; }
            mixer.Duration = timeline.Duration;
            var output = new Output(track, mixer, binding);
            foreach (var clip in track.Clips)
            {
                Playable p;
                try { p = clip.Asset.CreatePlayable(graph, director.Node); }
                catch (Exception e) { Log.Exception(e); continue; }
                p.Duration = clip.LocalDuration;
                mixer.AddInput(p);
                output.Clips.Add((clip, p));
            }
            graph._outputs.Add(output);
        }
        return graph;
    }

    internal void Start()
    {
        foreach (var o in _outputs)
        {
            o.Mixer.IsPlaying = true;
            Guard(() => o.Mixer.Behaviour.OnGraphStart(o.Mixer));
            foreach (var (_, p) in o.Clips) Guard(() => p.Behaviour.OnGraphStart(p));
        }
    }

    /// <summary>
    /// Evaluates at <paramref name="time"/>. During playback (<paramref name="seeked"/> false) a clip
    /// the time has just run past is shown once more at its end before it pauses, so a move ends
    /// where it should whatever the frame times; and a clip that lies wholly between
    /// <paramref name="previous"/> and <paramref name="time"/> (a long frame stepped over it) still
    /// plays, shows its end and pauses, so clips that act on entry are never skipped.
    /// </summary>
    internal void Evaluate(double previous, double time, float deltaTime, bool seeked, bool atEnd)
    {
        foreach (var o in _outputs)
        {
            var ended = _ended;
            ended.Clear();
            for (int i = 0; i < o.Clips.Count; i++)
            {
                var (clip, p) = o.Clips[i];
                float w = clip.WeightAt(time, atEnd);
                var info = new FrameData(deltaTime, w, seeked);
                if (w > 0)
                {
                    p.Time = clip.LocalTime(time);
                    if (!p.IsPlaying)
                    {
                        p.IsPlaying = true;
                        Call(Step.Play, p, info);
                    }
                }
                else if (p.IsPlaying)
                {
                    if (!seeked && time >= clip.End) ended.Add(i);
                    else
                    {
                        p.Time = clip.LocalTime(time);
                        p.IsPlaying = false;
                        Call(Step.Pause, p, info);
                    }
                }
                else if (!seeked && clip.Start > previous && clip.End <= time)
                {
                    p.Time = clip.LocalTime(clip.Start);
                    p.IsPlaying = true;
                    Call(Step.Play, p, info);
                    ended.Add(i);
                }
            }
            if (ended.Count > 0) ShowEnds(o, ended, deltaTime);
            for (int i = 0; i < o.Clips.Count; i++)
            {
                var (clip, p) = o.Clips[i];
                float w = p.IsPlaying ? clip.WeightAt(time, atEnd) : 0;
                o.Mixer.SetInputWeight(i, w);
                if (!p.IsPlaying) continue;
                var info = new FrameData(deltaTime, w, seeked);
                Call(Step.Prepare, p, info);
                Call(Step.Process, p, info, o.Binding);
            }
            Mix(o, time, deltaTime, seeked);
        }
    }

    // The clips that ended this frame, shown alone at their last moment (with the weight they end
    // on), then paused.
    private void ShowEnds(Output o, List<int> ended, float deltaTime)
    {
        for (int i = 0; i < o.Clips.Count; i++) o.Mixer.SetInputWeight(i, 0);
        foreach (var i in ended)
        {
            var (clip, p) = o.Clips[i];
            float w = clip.EndWeight;
            p.Time = clip.LocalTime(clip.End);
            o.Mixer.SetInputWeight(i, w);
            var info = new FrameData(deltaTime, w, false);
            Call(Step.Prepare, p, info);
            Call(Step.Process, p, info, o.Binding);
        }
        Mix(o, o.Mixer.Time, deltaTime, false);
        foreach (var i in ended)
        {
            var (_, p) = o.Clips[i];
            p.IsPlaying = false;
            o.Mixer.SetInputWeight(i, 0);
            Call(Step.Pause, p, new FrameData(deltaTime, 0, false));
        }
    }

    private static void Mix(Output o, double time, float deltaTime, bool seeked)
    {
        o.Mixer.Time = time;
        var info = new FrameData(deltaTime, 1, seeked);
        Call(Step.Prepare, o.Mixer, info);
        Call(Step.Process, o.Mixer, info, o.Binding);
    }

    internal void Stop()
    {
        var info = new FrameData(0, 0, true);
        foreach (var o in _outputs)
        {
            foreach (var (_, p) in o.Clips)
            {
                if (!p.IsPlaying) continue;
                p.IsPlaying = false;
                Call(Step.Pause, p, info);
            }
            foreach (var (_, p) in o.Clips) Guard(() => p.Behaviour.OnGraphStop(p));
            o.Mixer.IsPlaying = false;
            Guard(() => o.Mixer.Behaviour.OnGraphStop(o.Mixer));
        }
        _outputs.Clear();
    }

    /// <summary>The bound object of a track in this graph, or null.</summary>
    public object? GetBinding(TrackAsset track) => _outputs.FirstOrDefault(o => o.Track == track)?.Binding;

    private static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    private enum Step { Play, Pause, Prepare, Process }

    // Per-frame calls name the step rather than take a delegate, so evaluating allocates nothing.
    private static void Call(Step step, Playable p, FrameData info, object? binding = null)
    {
        try
        {
            switch (step)
            {
                case Step.Play: p.Behaviour.OnBehaviourPlay(p, info); break;
                case Step.Pause: p.Behaviour.OnBehaviourPause(p, info); break;
                case Step.Prepare: p.Behaviour.PrepareFrame(p, info); break;
                default: p.Behaviour.ProcessFrame(p, info, binding); break;
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }
}
