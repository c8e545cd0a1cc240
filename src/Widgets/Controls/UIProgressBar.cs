namespace Widgets;

/// <summary>
/// A bar that fills with its value: the child "bar" is stretched to the value's share of its
/// designed width; the child "title" (a text) shows the value as <see cref="TitleType"/> says.
/// </summary>
public class UIProgressBar : UIComponent
{
    private double _min, _max = 100, _value = 50;
    private float _barFullWidth = -1;
    private Tweener? _tween;

    public ProgressTitleType TitleType { get; set; }

    public double Min { get => _min; set { _min = value; Update(); } }
    public double Max { get => _max; set { _max = value; Update(); } }

    public double Value
    {
        get => _value;
        set
        {
            _tween?.Kill();
            _tween = null;
            SetValueInternal(value);
        }
    }

    /// <summary>Value between 0 and 1 relative to <see cref="Min"/> and <see cref="Max"/>.</summary>
    public double Ratio => _max <= _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);

    public UIObject? Bar => GetChild("bar");
    public UITextField? TitleField => GetChild("title") as UITextField;

    /// <summary>Moves the value to <paramref name="value"/> over <paramref name="duration"/> seconds.</summary>
    public Tweener TweenValue(double value, float duration)
    {
        _tween?.Kill();
        var t = Tween.To((float)_value, (float)value, duration).SetTarget(this);
        t.OnUpdate(tw => { if (tw == _tween) SetValueInternal(tw.Value); });
        t.OnComplete(tw => { if (tw == _tween) { _tween = null; SetValueInternal(value); } });
        _tween = t;
        return t;
    }

    protected void SetValueInternal(double value)
    {
        _value = value;
        Update();
    }

    protected internal override void OnConstruct()
    {
        base.OnConstruct();
        _lastWidth = Width;
        if (Bar is { } b)
        {
            _barFullWidth = b.Width;
            // The bar's width is the value's share; a width relation to this component would add the
            // component's growth to that share, so the full width follows the component here instead.
            if (b.Relations.Contains(this, RelationType.Width) || b.Relations.Contains(this, RelationType.Size))
            {
                _barFollowsWidth = true;
                if (b.Relations.Contains(this, RelationType.Size)) { b.Relations.Remove(this, RelationType.Size); b.Relations.Add(this, RelationType.Height); }
                b.Relations.Remove(this, RelationType.Width);
            }
        }
        Update();
    }

    private float _lastWidth;
    private bool _barFollowsWidth;

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (_barFollowsWidth && _barFullWidth >= 0) _barFullWidth = Math.Max(0, _barFullWidth + Width - _lastWidth);
        _lastWidth = Width;
        Update();
    }

    /// <summary>Full width of the bar (its designed width).</summary>
    protected float BarFullWidth => _barFullWidth < 0 ? Width : _barFullWidth;

    protected virtual void Update()
    {
        if (Bar is { } b && _barFullWidth >= 0) b.Width = (float)(BarFullWidth * Ratio);
        if (TitleField is { } t)
        {
            t.Text = TitleType switch
            {
                ProgressTitleType.Percent => Math.Round(Ratio * 100) + "%",
                ProgressTitleType.ValueAndMax => Math.Round(_value) + "/" + Math.Round(_max),
                ProgressTitleType.Value => Math.Round(_value).ToString(),
                _ => Math.Round(_max).ToString(),
            };
        }
    }
}
