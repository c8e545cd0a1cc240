using System.Numerics;

namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the nodes below this one. Each frame it looks at
/// the controller's integer parameter ("trigger"): a change to a value some state listens to
/// cross-fades into that state. Float parameters blend the motions of blend states (the walk
/// blend "speed"). Time advances by the frame time times <see cref="Speed"/>; <see cref="Tick"/>
/// with 0 applies a parameter change at once.
/// </summary>
public sealed class Animator : Component
{
    [NoCopy] private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    [NoCopy] private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    [NoCopy] private readonly Dictionary<AnimationClip, int[]> _clipBindings = new(ReferenceEqualityComparer.Instance);
    [NoCopy] private readonly List<Renderer> _renderers = new();
    [NoCopy] private Node?[] _nodes = Array.Empty<Node?>();
    [NoCopy] private AnimatedProperty[] _props = Array.Empty<AnimatedProperty>();
    [NoCopy] private Vector3[] _rest = Array.Empty<Vector3>(), _pose = Array.Empty<Vector3>(), _from = Array.Empty<Vector3>(), _acc = Array.Empty<Vector3>();
    [NoCopy] private float[] _weightSum = Array.Empty<float>();
    [NoCopy] private AnimatorController? _bound;
    [NoCopy] private AnimatorState? _state;
    [NoCopy] private float _normTime, _fadeLeft, _fadeLength;
    [NoCopy] private int _lastTrigger;
    [NoCopy] private bool _posed;

    /// <summary>The controller as content stores it (a JSON text asset); parsed on first use.</summary>
    public TextAsset? ControllerSource { get; set; }

    /// <summary>The controller to run; taken from <see cref="ControllerSource"/> when not set.</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed: 1 normal, 0 frozen.</summary>
    public float Speed { get; set; } = 1;

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.CullCompletely;

    /// <summary>The state playing, or null before the controller is known.</summary>
    public AnimatorState? CurrentState { get { Bind(); return _state; } }

    /// <summary>Time in the current state as a fraction of its length (beyond 1 for loops that went round).</summary>
    public float NormalizedTime => _normTime;

    /// <summary>The name of the current state's main clip, or "" without a controller.</summary>
    public string CurrentClipName => CurrentState?.MainClip.Name ?? "";

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Jumps to a state by name at a normalised time, without cross-fade. Unknown names are logged and ignored.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        if (!Bind()) return;
        var s = _bound!.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on '{Name}' has no state '{stateName}'."); return; }
        Enter(s, 0);
        _normTime = normalizedTime;
    }

    /// <summary>Restarts the current state's clip from its start.</summary>
    public void Restart()
    {
        if (!Bind()) return;
        Enter(_state!, 0);
    }

    protected override void Update() => Tick(Engine.Time.DeltaTime);

    /// <summary>
    /// Advances the animator by <paramref name="deltaTime"/> seconds of game time (scaled by
    /// <see cref="Speed"/>) and poses the nodes. Zero applies parameter changes and poses at once.
    /// </summary>
    public void Tick(float deltaTime)
    {
        if (!Bind()) return;
        var c = _bound!;
        int trig = GetInteger(c.TriggerParameter);
        if (trig != _lastTrigger)
        {
            _lastTrigger = trig;
            var to = c.StateForTrigger(trig);
            if (to != null) Enter(to, to.Fade);
        }
        float dt = deltaTime * Speed;
        var s = _state!;
        float length = StateLength(s);
        _normTime += dt / length;
        if (!s.Loop && _normTime >= 1)
        {
            if (s.Next != null) { var next = c.FindState(s.Next)!; Enter(next, next.Fade); }
            else _normTime = 1;
        }
        if (_fadeLeft > 0) _fadeLeft = MathF.Max(0, _fadeLeft - dt);
        if (CullingMode == AnimatorCullingMode.CullCompletely && _posed && !SeenLately()) return;
        Pose();
    }

    private bool SeenLately()
    {
        int frame = Node.App.Clock.FrameCount;
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].LastDrawnFrame >= frame - 1) return true;
        return _renderers.Count == 0;
    }

    private void Enter(AnimatorState s, float fade)
    {
        // The pose of this moment is where the fade starts.
        Array.Copy(_pose, _from, _pose.Length);
        _fadeLength = _fadeLeft = _posed ? fade : 0;
        _state = s;
        _normTime = 0;
    }

    private float StateLength(AnimatorState s)
    {
        if (s.Motions.Length == 1) return s.Motions[0].Clip.Length;
        Span<float> w = stackalloc float[s.Motions.Length];
        Weights(s, w);
        float len = 0;
        for (int i = 0; i < w.Length; i++) len += w[i] * s.Motions[i].Clip.Length;
        return len > 0 ? len : 0.0001f;
    }

    private void Weights(AnimatorState s, Span<float> w)
    {
        w.Clear();
        var m = s.Motions;
        if (m.Length == 1 || s.BlendParameter == null) { w[0] = 1; return; }
        float p = GetFloat(s.BlendParameter);
        if (p <= m[0].Threshold) { w[0] = 1; return; }
        if (p >= m[^1].Threshold) { w[^1] = 1; return; }
        for (int i = 0; i < m.Length - 1; i++)
        {
            if (p > m[i + 1].Threshold) continue;
            float span = m[i + 1].Threshold - m[i].Threshold;
            float f = span > 0 ? (p - m[i].Threshold) / span : 1;
            w[i] = 1 - f;
            w[i + 1] = f;
            return;
        }
    }

    private void Pose()
    {
        var s = _state!;
        int n = _nodes.Length;
        Array.Clear(_acc);
        Array.Clear(_weightSum);
        Span<float> w = stackalloc float[s.Motions.Length];
        Weights(s, w);
        for (int m = 0; m < s.Motions.Length; m++)
        {
            if (w[m] <= 0) continue;
            var clip = s.Motions[m].Clip;
            float phase = s.Loop ? _normTime - MathF.Floor(_normTime) : Math.Clamp(_normTime, 0, 1);
            float t = phase * clip.Length;
            var map = _clipBindings[clip];
            for (int k = 0; k < map.Length; k++)
            {
                int b = map[k];
                _acc[b] += clip.Curves[k].Evaluate(t) * w[m];
                _weightSum[b] += w[m];
            }
        }
        float fade = _fadeLength > 0 ? 1 - _fadeLeft / _fadeLength : 1;
        for (int b = 0; b < n; b++)
        {
            var v = _acc[b] + _rest[b] * (1 - MathF.Min(1, _weightSum[b]));
            if (fade < 1) v = Vector3.Lerp(_from[b], v, fade);
            _pose[b] = v;
            var node = _nodes[b];
            if (node == null || !node.IsAlive) continue;
            switch (_props[b])
            {
                case AnimatedProperty.Position: node.LocalPosition = v; break;
                case AnimatedProperty.Rotation: node.LocalRotation = MathUtil.FromEuler(v); break;
                default: node.LocalScale = v; break;
            }
        }
        _posed = true;
    }

    // Rest angles in (-180, 180], so a rest pose blends with curves written around zero.
    private static Vector3 Signed(Vector3 e)
    {
        static float S(float a) => a > 180 ? a - 360 : a;
        return new Vector3(S(e.X), S(e.Y), S(e.Z));
    }

    // Resolves every animated path of the controller once, keeping the rest pose of each channel
    // for the channels a state leaves alone.
    private bool Bind()
    {
        if (Controller == null && ControllerSource != null)
        {
            try { Controller = AnimatorController.FromAsset(ControllerSource); }
            catch (ContentException e) { Log.Error($"Animator on '{Name}': {e.Message}"); ControllerSource = null; }
        }
        var c = Controller;
        if (c == null) return false;
        if (_bound == c) return true;
        _bound = c;
        _clipBindings.Clear();
        var index = new Dictionary<(string, AnimatedProperty), int>();
        var nodes = new List<Node?>();
        var props = new List<AnimatedProperty>();
        var rest = new List<Vector3>();
        foreach (var state in c.States)
            foreach (var (clip, _) in state.Motions)
            {
                if (_clipBindings.ContainsKey(clip)) continue;
                var map = new int[clip.Curves.Count];
                for (int k = 0; k < map.Length; k++)
                {
                    var curve = clip.Curves[k];
                    var key = (curve.Path, curve.Property);
                    if (!index.TryGetValue(key, out var b))
                    {
                        b = index[key] = nodes.Count;
                        var node = curve.Path.Length == 0 ? Node : Node.Find(curve.Path);
                        nodes.Add(node);
                        props.Add(curve.Property);
                        rest.Add(node == null ? Vector3.Zero : curve.Property switch
                        {
                            AnimatedProperty.Position => node.LocalPosition,
                            AnimatedProperty.Rotation => Signed(MathUtil.ToEuler(node.LocalRotation)),
                            _ => node.LocalScale,
                        });
                    }
                    map[k] = b;
                }
                _clipBindings[clip] = map;
            }
        _nodes = nodes.ToArray();
        _props = props.ToArray();
        _rest = rest.ToArray();
        _pose = rest.ToArray();
        _from = new Vector3[_nodes.Length];
        _acc = new Vector3[_nodes.Length];
        _weightSum = new float[_nodes.Length];
        _renderers.Clear();
        _renderers.AddRange(Node.GetComponentsInChildren<Renderer>(true));
        _state = c.DefaultState;
        _normTime = 0;
        _fadeLeft = _fadeLength = 0;
        // A trigger set before the controller was known still selects its state on the first tick.
        _lastTrigger = 0;
        _posed = false;
        return true;
    }
}
