namespace Engine.UI;

/// <summary>Overrides the size a layout group gives a child (values of 0 or less keep the child's own size).</summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth { get; set; }
    public float PreferredHeight { get; set; }

    /// <summary>The group leaves this child where it is and does not count it.</summary>
    public bool IgnoreLayout { get; set; }
}
