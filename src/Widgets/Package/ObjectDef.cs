/*
 * Carries the settings of the different object types in one flat record, which PackageParser fills
 * according to Type and BuildJob reads to create the object. A null field marks a setting absent
 * from the source, as opposed to one given with a default-like value.
 */
using Engine;

namespace Widgets;

/// <summary>One child of a component design, as read from the package source.</summary>
internal sealed class ObjectDef
{
    public string Type = "";
    public string Name = "";
    /// <summary>
    /// Place in the source, quoted in fault messages.
    /// </summary>
    public string Where = "";
    public float X, Y;
    public float? Width, Height;
    public float ScaleX = 1, ScaleY = 1, PivotX, PivotY, Rotation, Alpha = 1;
    public bool Anchor, Visible = true;
    public bool? Touchable;
    public string? Group;
    public List<RelationDef> Relations = new();
    public GearDef? Gear;

    // graph
    public ShapeType Shape = ShapeType.Rect;
    public Color Fill = Color.White, LineColor = Color.Black;
    public float LineSize;

    // image, component, loader, list
    public string? Src;
    public Color Color = Color.White;

    // text
    public string? Text;
    public float? FontSize;
    public Color? TextColor;
    public string? Font;
    public AlignType Align;
    public VertAlignType VAlign;
    /// <summary>
    /// Null lets BuildJob choose: None for an input or a text with a width, Both otherwise.
    /// </summary>
    public AutoSizeType? AutoSize;
    public bool SingleLine;
    public float? LineSpacing;
    public string? Prompt, Restrict;
    public int MaxLength;
    public bool Password;

    // loader
    public string? Url;
    public LoaderFill LoaderFill;
    public bool LoaderAutoSize;

    // component overrides
    public string? Title, Icon;
    public bool? Selected;
    public double? Value, Min, Max;

    // list
    public ListLayoutType Layout;
    public float LineGap, ColumnGap;
    public bool Virtual;
    public ListSelectionMode Selection = ListSelectionMode.Single;
    /// <summary>
    /// Zero leaves the created list's count untouched.
    /// </summary>
    public int NumItems;
}
