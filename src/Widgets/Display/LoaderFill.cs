namespace Widgets;

/// <summary>How a loader fits its content: as it is, scaled to fit keeping the aspect, or stretched.</summary>
public enum LoaderFill { None, Scale, ScaleFree }
