using System.Numerics;

namespace Engine;

/// <summary>
/// One mouse button press or release, in the order it happened. A frame may carry several (a
/// quick click brings its press and its release together), so code that must not lose a click
/// walks <see cref="InputState.PointerEvents"/> instead of reading the held state.
/// </summary>
/// <param name="Button">0 left, 1 right, 2 middle.</param>
/// <param name="Down">True for a press, false for a release.</param>
/// <param name="Position">Where it happened, pixels from the bottom-left.</param>
public readonly record struct PointerEvent(int Button, bool Down, Vector2 Position);
