/*
 * Forwards title and icon settings to two children that are looked up by name on each access,
 * while private copies keep a text or URL set before those children exist, until OnConstruct
 * applies them.
 */
using Engine;

namespace Widgets;

/// <summary>A component with a title text (child "title") and an icon (child "icon", a loader), both optional.</summary>
public class UILabel : UIComponent
{
    private string _title = "";
    private string _icon = "";

    public UITextField? TitleField => GetChild("title") as UITextField;
    public UILoader? IconLoader => GetChild("icon") as UILoader;

    public virtual string Title
    {
        get => TitleField?.Text ?? _title;
        set
        {
            _title = value ?? "";
            if (TitleField is { } t) t.Text = _title;
        }
    }

    public string Text { get => Title; set => Title = value; }

    public string Icon
    {
        get => _icon;
        set
        {
            _icon = value ?? "";
            if (IconLoader is { } l) l.Url = _icon;
        }
    }

    public Color TitleColor
    {
        get => TitleField?.Color ?? Color.White;
        set { if (TitleField is { } t) t.Color = value; }
    }

    public float TitleFontSize
    {
        get => TitleField?.FontSize ?? 0;
        set { if (TitleField is { } t) t.FontSize = value; }
    }

    protected internal override void OnConstruct()
    {
        base.OnConstruct();
        // Text set before construction replaces the design's text; an empty _title adopts the
        // design's text instead, so setting "" early does not blank the child.
        if (_title.Length > 0 && TitleField is { } t) t.Text = _title;
        else if (TitleField is { } t2) _title = t2.Text;
        if (_icon.Length > 0 && IconLoader is { } l) l.Url = _icon;
    }
}
