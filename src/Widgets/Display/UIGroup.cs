namespace Widgets;

/// <summary>
/// A named set of sibling objects (members name it as their <see cref="UIObject.Group"/>): hiding
/// the group hides them, moving it moves them, and its bounds enclose them. It draws nothing and
/// takes no touches.
/// </summary>
public sealed class UIGroup : UIObject
{
    private bool _updating;
    private float _lastX, _lastY;

    public UIGroup()
    {
        Touchable = false;
    }

    /// <summary>Members: siblings whose group is this one.</summary>
    public IEnumerable<UIObject> Members
    {
        get
        {
            if (Parent == null) yield break;
            foreach (var c in Parent.Children) if (c.Group == this) yield return c;
        }
    }

    /// <summary>Recomputes the group's rectangle from its visible members.</summary>
    public void UpdateBounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var m in Members)
        {
            x0 = Math.Min(x0, m.X); y0 = Math.Min(y0, m.Y);
            x1 = Math.Max(x1, m.X + m.Width); y1 = Math.Max(y1, m.Y + m.Height);
        }
        if (x0 == float.MaxValue) return;
        _updating = true;
        try
        {
            SetXY(x0, y0);
            SetSize(x1 - x0, y1 - y0);
        }
        finally { _updating = false; }
        _lastX = X; _lastY = Y;
    }

    protected override void HandlePositionChanged()
    {
        float dx = X - _lastX, dy = Y - _lastY;
        _lastX = X; _lastY = Y;
        if (_updating) return;
        foreach (var m in Members) m.SetXY(m.X + dx, m.Y + dy);
    }

    protected override UIObject? HitTestLocal(System.Numerics.Vector2 local) => null;
}
