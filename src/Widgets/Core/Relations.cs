namespace Widgets;

/// <summary>
/// The relations of one object to its targets (its parent, a sibling or the root): when a target
/// is resized or moved, the object's position and size follow as the relation kinds say.
/// </summary>
public sealed class Relations
{
    private readonly UIObject _owner;
    private readonly List<(UIObject Target, RelationType Type)> _items = new();

    internal Relations(UIObject owner) => _owner = owner;

    public int Count => _items.Count;

    public bool Contains(UIObject target, RelationType type) => _items.Contains((target, type));

    public void Add(UIObject target, RelationType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == _owner) throw new ArgumentException("An object cannot relate to itself.", nameof(target));
        if (target.IsDisposed) throw new ObjectDisposedException(target.ToString(), "The relation target is disposed.");
        if (_items.Contains((target, type))) return;
        _items.Add((target, type));
        var deps = target.Dependents ??= new List<UIObject>();
        if (!deps.Contains(_owner)) deps.Add(_owner);
    }

    public void Remove(UIObject target, RelationType type)
    {
        if (!_items.Remove((target, type))) return;
        if (!HasTarget(target)) target.Dependents?.Remove(_owner);
    }

    internal void RemoveTarget(UIObject target)
    {
        _items.RemoveAll(i => i.Target == target);
        target.Dependents?.Remove(_owner);
    }

    internal void ClearAll()
    {
        foreach (var (t, _) in _items) t.Dependents?.Remove(_owner);
        _items.Clear();
    }

    private bool HasTarget(UIObject target)
    {
        foreach (var i in _items) if (i.Target == target) return true;
        return false;
    }

    internal void OnTargetResized(UIObject target, float dw, float dh)
    {
        float x = _owner.X, y = _owner.Y, w = _owner.Width, h = _owner.Height;
        // A sibling target grows from its own position; the parent and the root grow from (0, 0).
        foreach (var (t, type) in _items)
        {
            if (t != target) continue;
            switch (type)
            {
                case RelationType.RightRight: x += dw; break;
                case RelationType.CenterCenter: x += dw * 0.5f; break;
                case RelationType.BottomBottom: y += dh; break;
                case RelationType.MiddleMiddle: y += dh * 0.5f; break;
                case RelationType.Width: w += dw; break;
                case RelationType.Height: h += dh; break;
                case RelationType.Size: w += dw; h += dh; break;
            }
        }
        _owner.SetSize(w, h);
        _owner.SetXY(x, y);
    }

    internal void OnTargetMoved(UIObject target, float dx, float dy)
    {
        // Moving the parent moves its children anyway; only sibling targets drag the owner along.
        if (target == _owner.Parent || target is UIRoot) return;
        float x = _owner.X, y = _owner.Y;
        bool movedX = false, movedY = false;
        foreach (var (t, type) in _items)
        {
            if (t != target) continue;
            switch (type)
            {
                case RelationType.LeftLeft or RelationType.RightRight or RelationType.CenterCenter when !movedX:
                    x += dx; movedX = true; break;
                case RelationType.TopTop or RelationType.BottomBottom or RelationType.MiddleMiddle when !movedY:
                    y += dy; movedY = true; break;
            }
        }
        _owner.SetXY(x, y);
    }
}
