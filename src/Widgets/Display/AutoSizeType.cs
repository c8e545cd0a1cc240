namespace Widgets;

/// <summary>How a text field sizes itself: not at all (wrapping at its width), to its text, or only in height.</summary>
public enum AutoSizeType { None, Both, Height }
