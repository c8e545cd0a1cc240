using System.Text.Json.Nodes;

namespace Content.Actors;

/// <summary>An animator controller of the engine's format, assembled from clips and states.</summary>
public sealed class Controller
{
    private readonly JsonObject _clips = new();
    private readonly JsonArray _states = new();
    private string? _default;

    public Controller Add(Clip clip)
    {
        _clips[clip.Name] = clip.ToJson();
        return this;
    }

    /// <summary>A state playing one clip, entered when the trigger changes to <paramref name="trigger"/>.</summary>
    public Controller State(string name, int? trigger, string clip, bool loop = true, float fade = 0.15f)
    {
        var s = new JsonObject { ["name"] = name, ["clip"] = clip, ["loop"] = loop, ["fade"] = fade };
        if (trigger is { } t) s["trigger"] = t;
        _states.Add(s);
        _default ??= name;
        return this;
    }

    /// <summary>A state blending <paramref name="still"/> and <paramref name="moving"/> by the walk blend "speed".</summary>
    public Controller Blend(string name, int? trigger, string still, string moving, float fade = 0.2f)
    {
        var s = new JsonObject
        {
            ["name"] = name, ["blend"] = "speed", ["fade"] = fade,
            ["motions"] = new JsonArray(new JsonArray(still, 0), new JsonArray(moving, 1)),
        };
        if (trigger is { } t) s["trigger"] = t;
        _states.Add(s);
        _default ??= name;
        return this;
    }

    public string ToJson() => new JsonObject
    {
        ["trigger"] = "trigger",
        ["default"] = _default,
        ["clips"] = _clips,
        ["states"] = _states,
    }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = false });
}
