namespace Framework;

/// <summary>
/// The layout values of <c>ShowUI</c>'s <c>winType</c>. The ones digit is the layout; adding
/// <see cref="Modal"/> (a value from 10 to 19) puts the modal backdrop right below the panel.
/// </summary>
public static class WinType
{
    /// <summary>Sized to the UI root and resized with it.</summary>
    public const int FullScreen = 0;
    /// <summary>Centred on the UI root at its designed size.</summary>
    public const int Centered = 1;
    /// <summary>Left where its design places it.</summary>
    public const int AsDesigned = 2;
    /// <summary>Added to a layout: the panel is modal.</summary>
    public const int Modal = 10;
    /// <summary>A centred dialog over the modal backdrop.</summary>
    public const int ModalCentered = Modal + Centered;
}
