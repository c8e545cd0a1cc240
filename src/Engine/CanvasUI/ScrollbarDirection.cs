namespace Engine.UI;

/// <summary>The way a scroll bar's value grows.</summary>
public enum ScrollbarDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }
