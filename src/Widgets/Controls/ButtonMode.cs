namespace Widgets;

/// <summary>Common buttons only click; check buttons toggle <see cref="UIButton.Selected"/>; radio buttons select themselves.</summary>
public enum ButtonMode { Common, Check, Radio }
