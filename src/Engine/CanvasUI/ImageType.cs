namespace Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType { Simple, Filled }

/// <summary>Direction in which a filled image grows as its fill amount rises.</summary>
public enum FillMethod { Horizontal, Vertical }
