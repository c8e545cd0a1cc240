using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The state machine an <see cref="Animator"/> runs: clips, states and the parameter names.
/// Stored as JSON (a text asset, so bundles carry it like any other text):
/// <code>
/// { "trigger": "trigger", "default": "Idle",
///   "clips": { "idle": { "length": 1.2, "curves": [
///       { "path": "Hips/Spine", "property": "rotation", "keys": [[0, 0, 0, 0], [0.6, 4, 0, 0], [1.2, 0, 0, 0]] } ] } },
///   "states": [
///     { "name": "Idle", "trigger": 1, "blend": "speed", "motions": [["idle", 0], ["walk", 1]] },
///     { "name": "Attack", "trigger": 11, "clip": "attack", "loop": false, "next": "Idle", "fade": 0.1 } ] }
/// </code>
/// A key is [time, x, y, z]; rotations are Euler degrees. Paths name nodes below the animator's node.
/// </summary>
public sealed class AnimatorController
{
    private static readonly ConditionalWeakTable<TextAsset, AnimatorController> Parsed = new();
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);

    public AnimatorController(IReadOnlyList<AnimatorState> states, string defaultState, string triggerParameter = "trigger")
    {
        if (states.Count == 0) throw new ArgumentException("A controller needs at least one state.");
        States = states;
        foreach (var s in states)
            if (!_byName.TryAdd(s.Name, s)) throw new ArgumentException($"State '{s.Name}' is defined twice.");
        DefaultState = _byName.TryGetValue(defaultState, out var d) ? d : throw new ArgumentException($"No default state '{defaultState}'.");
        TriggerParameter = triggerParameter;
        foreach (var s in states)
            if (s.Next != null && !_byName.ContainsKey(s.Next)) throw new ArgumentException($"State '{s.Name}' goes on to a missing state '{s.Next}'.");
    }

    public IReadOnlyList<AnimatorState> States { get; }
    public AnimatorState DefaultState { get; }

    /// <summary>The integer parameter whose changes select states.</summary>
    public string TriggerParameter { get; }

    /// <summary>The state of that name, or else the first state whose main clip has that name.</summary>
    public AnimatorState? FindState(string name)
    {
        if (_byName.TryGetValue(name, out var s)) return s;
        foreach (var st in States) if (st.MainClip.Name == name) return st;
        return null;
    }

    /// <summary>The first state that listens to <paramref name="value"/> of the trigger parameter.</summary>
    public AnimatorState? StateForTrigger(int value)
    {
        foreach (var s in States) if (s.TriggerValue == value) return s;
        return null;
    }

    /// <summary>The controller stored in a text asset, parsed once per asset.</summary>
    public static AnimatorController FromAsset(TextAsset asset) => Parsed.GetValue(asset, a => Parse(a.Text));

    public static AnimatorController Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (root.TryGetProperty("clips", out var cs))
                foreach (var c in cs.EnumerateObject()) clips[c.Name] = ReadClip(c.Name, c.Value);
            var states = new List<AnimatorState>();
            foreach (var s in root.GetProperty("states").EnumerateArray()) states.Add(ReadState(s, clips));
            var def = root.TryGetProperty("default", out var d) ? d.GetString()! : states[0].Name;
            var trig = root.TryGetProperty("trigger", out var t) ? t.GetString()! : "trigger";
            return new AnimatorController(states, def, trig);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new ContentException("Bad animator controller: " + e.Message, e);
        }
    }

    private static AnimationClip ReadClip(string name, JsonElement e)
    {
        var curves = new List<AnimationCurve>();
        if (e.TryGetProperty("curves", out var list))
            foreach (var c in list.EnumerateArray())
            {
                var prop = Enum.Parse<AnimatedProperty>(c.GetProperty("property").GetString()!, ignoreCase: true);
                var keys = c.GetProperty("keys").EnumerateArray().ToList();
                var times = new float[keys.Count];
                var values = new Vector3[keys.Count];
                for (int i = 0; i < keys.Count; i++)
                {
                    var k = keys[i].EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (k.Length != 4) throw new FormatException($"A key of clip '{name}' needs [time, x, y, z].");
                    times[i] = k[0];
                    values[i] = new Vector3(k[1], k[2], k[3]);
                }
                curves.Add(new AnimationCurve(c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", prop, times, values));
            }
        float length = e.TryGetProperty("length", out var l) ? l.GetSingle() : curves.Count == 0 ? 1 : curves.Max(c => c.Times[^1]);
        return new AnimationClip(name, length, curves);
    }

    private static AnimatorState ReadState(JsonElement e, Dictionary<string, AnimationClip> clips)
    {
        var name = e.GetProperty("name").GetString()!;
        AnimationClip Clip(string n) => clips.TryGetValue(n, out var c) ? c : throw new FormatException($"State '{name}' uses a missing clip '{n}'.");
        (AnimationClip, float)[] motions;
        string? blend = null;
        if (e.TryGetProperty("motions", out var ms))
        {
            motions = ms.EnumerateArray().Select(m => (Clip(m[0].GetString()!), m[1].GetSingle())).OrderBy(m => m.Item2).ToArray();
            blend = e.TryGetProperty("blend", out var b) ? b.GetString() : "speed";
            if (motions.Length == 0) throw new FormatException($"State '{name}' has no motions.");
        }
        else motions = new[] { (Clip(e.GetProperty("clip").GetString()!), 0f) };
        return new AnimatorState
        {
            Name = name,
            Motions = motions,
            BlendParameter = blend,
            TriggerValue = e.TryGetProperty("trigger", out var t) ? t.GetInt32() : null,
            Loop = !e.TryGetProperty("loop", out var lp) || lp.GetBoolean(),
            Next = e.TryGetProperty("next", out var nx) ? nx.GetString() : null,
            Fade = e.TryGetProperty("fade", out var f) ? f.GetSingle() : 0.15f,
        };
    }
}
