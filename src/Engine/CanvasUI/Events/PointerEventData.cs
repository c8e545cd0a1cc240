using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One pointer's state as the canvas event system hands it to handlers. Positions are screen
/// pixels from the top-left (y down), like canvas rectangles on screen.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; internal set; } = -1;

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches this frame (positive turns away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>1 for a single press, 2 for a double press (within 0.35 s and 6 px of the last one), and so on.</summary>
    public int ClickCount { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The node hit when the pointer went down.</summary>
    public Node? PressNode { get; internal set; }

    /// <summary>The node under the pointer now (null over nothing).</summary>
    public Node? CurrentNode { get; internal set; }

    /// <summary>Canvas units to pixels for the canvas under the pointer.</summary>
    public float Scale { get; internal set; } = 1;
}
