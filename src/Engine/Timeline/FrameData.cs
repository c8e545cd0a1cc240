namespace Engine.Timeline;

/// <summary>What one evaluation of the graph tells each playable.</summary>
public readonly struct FrameData
{
    public FrameData(float deltaTime, float weight, bool seeked)
    {
        DeltaTime = deltaTime;
        Weight = weight;
        Seeked = seeked;
    }

    /// <summary>Timeline seconds since the previous evaluation (0 for a seek or the first frame).</summary>
    public float DeltaTime { get; }

    /// <summary>The weight of the playable being told (1 for mixers).</summary>
    public float Weight { get; }

    /// <summary>True when time jumped (a seek, a loop, the first frame) rather than played on.</summary>
    public bool Seeked { get; }
}
