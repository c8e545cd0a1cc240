namespace Engine.Timeline;

/// <summary>
/// One node of a director's graph: a behaviour with its local time, its play state and, for a
/// track's mixer, its inputs (the track's clips in order) with their current weights.
/// </summary>
public sealed class Playable
{
    private readonly List<Playable> _inputs = new();
    private readonly List<float> _weights = new();

    private Playable(PlayableGraph graph, PlayableBehaviour behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
    }

    /// <summary>A playable with a fresh behaviour of type <typeparamref name="T"/>.</summary>
    public static Playable Create<T>(PlayableGraph graph) where T : PlayableBehaviour, new() => new(graph, new T());

    /// <summary>A playable whose behaviour is a copy of <paramref name="template"/> (a clip's settings).</summary>
    public static Playable Create(PlayableGraph graph, PlayableBehaviour template) => new(graph, template.Clone());

    public PlayableGraph Graph { get; }
    public PlayableBehaviour Behaviour { get; }

    public T GetBehaviour<T>() where T : PlayableBehaviour =>
        Behaviour as T ?? throw new InvalidCastException($"The playable holds a {Behaviour.GetType().Name}, not a {typeof(T).Name}.");

    /// <summary>Local time in seconds: for a clip, time since its start (times its speed, plus its clip-in).</summary>
    public double Time { get; internal set; }

    /// <summary>Length of the local time range (a clip's duration; the timeline's for a mixer).</summary>
    public double Duration { get; internal set; }

    /// <summary>Progress through <see cref="Duration"/>, 0 to 1 (0 when the duration is 0).</summary>
    public float Progress => Duration > 0 ? (float)Math.Clamp(Time / Duration, 0, 1) : 0f;

    /// <summary>Playing while the timeline's time is inside the clip (mixers: while the graph plays).</summary>
    public bool IsPlaying { get; internal set; }

    public int GetInputCount() => _inputs.Count;
    public Playable GetInput(int index) => _inputs[index];
    public float GetInputWeight(int index) => _weights[index];

    internal void AddInput(Playable input)
    {
        _inputs.Add(input);
        _weights.Add(0);
    }

    internal void SetInputWeight(int index, float weight) => _weights[index] = weight;

    public override string ToString() => $"Playable({Behaviour.GetType().Name}, t={Time:0.###})";
}
