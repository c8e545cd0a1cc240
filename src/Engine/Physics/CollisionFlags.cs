namespace Engine;

/// <summary>What a character controller touched during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>A wall, a too-steep slope or a step too high to climb.</summary>
    Sides = 1,
    /// <summary>A ceiling.</summary>
    Above = 2,
    /// <summary>Walkable ground (no steeper than the slope limit).</summary>
    Below = 4,
}
