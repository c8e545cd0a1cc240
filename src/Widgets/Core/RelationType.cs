namespace Widgets;

/// <summary>
/// How an object follows its relation target. Edge kinds keep the distance between the named
/// edges (own edge first); size kinds keep the difference of the sizes.
/// </summary>
public enum RelationType
{
    LeftLeft, RightRight, CenterCenter,
    TopTop, BottomBottom, MiddleMiddle,
    Width, Height, Size,
}
