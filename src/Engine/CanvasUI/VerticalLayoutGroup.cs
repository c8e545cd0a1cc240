namespace Engine.UI;

/// <summary>Stacks the children top to bottom (see <see cref="LayoutGroup"/>).</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override bool Vertical => true;
}
