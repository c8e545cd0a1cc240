namespace Engine;

/// <summary>The transform channel a clip curve drives, in the node's local space.</summary>
public enum AnimatedProperty
{
    Position,
    /// <summary>Euler angles in degrees (x, y, z), applied as <see cref="MathUtil.FromEuler(System.Numerics.Vector3)"/>.</summary>
    Rotation,
    Scale,
}
