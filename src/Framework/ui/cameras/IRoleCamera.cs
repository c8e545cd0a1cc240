using System.Numerics;

namespace Framework;

/// <summary>What the actor tools use of the active follow camera: zoom input and screen shake.</summary>
public interface IRoleCamera
{
    /// <summary>Moves the zoom blend by <paramref name="delta"/> (0 = near setting, 1 = far setting).</summary>
    void Change(float delta);

    /// <summary>The offset added to the camera position this frame.</summary>
    void SetShake(Vector3 shake);
}
