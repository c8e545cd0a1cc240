namespace Engine.UI;

/// <summary>Stacks the children left to right (see <see cref="LayoutGroup"/>).</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override bool Vertical => false;
}
