using Engine;

namespace Framework;

/// <summary>
/// The playback speed of every animator and particle system below one node: an actor's body
/// parts, or one effect instance. Collected once per appearance, then set as often as needed.
/// </summary>
public sealed class ActorTimeScaler
{
    public readonly List<Animator> animas = new();
    public readonly List<ParticleSystem> partics = new();
    public float scale = 1;

    /// <summary>Collects the animators and particle systems under <paramref name="tf"/> (inactive ones too) and applies the current scale.</summary>
    public void Init(Node? tf)
    {
        animas.Clear();
        partics.Clear();
        if (tf != null && tf.IsAlive)
        {
            tf.GetComponentsInChildren(animas, true);
            tf.GetComponentsInChildren(partics, true);
        }
        SetScale(scale);
    }

    public void SetScale(float scale)
    {
        this.scale = scale;
        for (int i = 0; i < animas.Count; i++) if (animas[i].IsAlive) animas[i].Speed = scale;
        for (int i = 0; i < partics.Count; i++) if (partics[i].IsAlive) partics[i].SimulationSpeed = scale;
    }
}
