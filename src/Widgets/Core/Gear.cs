using System.Numerics;

namespace Widgets;

/// <summary>How a child reacts to its component's controllers: shown on some pages, placed per page.</summary>
internal sealed class Gear
{
    public Controller? DisplayController;
    public HashSet<int>? DisplayPages;
    public Controller? XYController;
    public Dictionary<int, Vector2>? XYPages;

    public void Apply(UIObject owner, Controller changed)
    {
        if (changed == DisplayController && DisplayPages != null)
            owner.GearVisible = DisplayPages.Contains(changed.SelectedIndex);
        if (changed == XYController && XYPages != null && XYPages.TryGetValue(changed.SelectedIndex, out var p))
            owner.SetXY(p.X, p.Y);
    }
}
