/*
 * Holds one transition's settings and items as mutable data, autoplay off unless set.
 */
namespace Widgets;

internal sealed class TransitionDef
{
    public string Name = "";
    public bool AutoPlay;
    public int AutoPlayTimes = 1;
    public List<TransitionItem> Items = new();
}
