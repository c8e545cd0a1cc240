namespace Widgets;

/// <summary>What the title of a progress bar or slider shows.</summary>
public enum ProgressTitleType { Percent, ValueAndMax, Value, Max }
