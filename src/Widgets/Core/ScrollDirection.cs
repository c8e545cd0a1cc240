/*
 * Selects the axes a ScrollPane scrolls along.
 */
namespace Widgets;

/// <summary>
/// ScrollPane.SetPos holds the excluded axis at 0; with Both, the wheel moves Y.
/// </summary>
public enum ScrollDirection { Vertical, Horizontal, Both }
