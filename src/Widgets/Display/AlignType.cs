/*
 * Names the choices for horizontal alignment.
 */
namespace Widgets;

/// <summary>
/// Left is zero, so an unset field means Left.
/// </summary>
public enum AlignType { Left, Center, Right }
