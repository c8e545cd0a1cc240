namespace Widgets;

/// <summary>A component design of a package: its kind, size, controllers, children and transitions.</summary>
internal sealed class ComponentDef
{
    public string Name = "";
    public string Where = "";

    /// <summary>component, button, label, progress, slider, window.</summary>
    public string Type = "component";
    public float Width, Height;
    public bool Opaque = true;
    public OverflowType Overflow;
    public ButtonMode Mode;
    public ProgressTitleType TitleType;
    public double Min, Max = 100, Value = 50;
    public List<ControllerDef> Controllers = new();
    public List<ObjectDef> Children = new();
    public List<TransitionDef> Transitions = new();
}
