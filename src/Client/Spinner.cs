using Engine;

namespace Client;

/// <summary>Turns a node slowly about the vertical axis, so a still frame and a moving one differ.</summary>
public sealed class Spinner : Component
{
    public Node? Target;
    public float DegreesPerSecond = 30;

    protected override void Update()
    {
        if (Target == null || !Target.IsAlive) return;
        Target.LocalRotation = System.Numerics.Quaternion.Concatenate(
            Target.LocalRotation, MathUtil.FromEuler(0, DegreesPerSecond * Engine.Time.DeltaTime, 0));
    }
}
