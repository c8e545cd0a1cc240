using System.Numerics;

namespace Widgets;

/// <summary>The pointer or key data of an input event. Positions are in root (stage) coordinates, pixels from the top-left.</summary>
public sealed class InputEvent
{
    /// <summary>The mouse uses this touch id; fingers use their own ids (0 and up).</summary>
    public const int MouseTouchId = -1;

    public int TouchId { get; internal set; } = MouseTouchId;
    public Vector2 Position { get; internal set; }
    public float X => Position.X;
    public float Y => Position.Y;

    /// <summary>Mouse button (0 left) for mouse events.</summary>
    public int Button { get; internal set; }

    /// <summary>Wheel notches for wheel events (positive away from the user).</summary>
    public float Delta { get; internal set; }

    public Engine.KeyCode Key { get; internal set; }

    /// <summary>Click count for clicks (2 for a double click).</summary>
    public int ClickCount { get; internal set; } = 1;

    public bool IsMouse => TouchId == MouseTouchId;
}
