/*
 * Lays out items in one column or row, in one of two modes. In plain mode every item is a child
 * and Arrange stacks them whenever the children change. In virtual mode RefreshVirtual derives the
 * visible index range from the scroll position, swaps objects through the pool and binds them by
 * index. Set DefaultItem first, call SetVirtual, then set NumItems; nothing switches back to plain
 * mode. Both modes reuse pooled objects, so an ItemRenderer must overwrite whatever an earlier
 * index left on the item.
 */
using System.Numerics;

namespace Widgets;

/// <summary>
/// A scrolling list of items made from package components. <see cref="ItemRenderer"/> fills an
/// item for an index; <see cref="ItemProvider"/> may pick a different component per index. A
/// virtual list (<see cref="SetVirtual"/>) keeps only the items in view (items of one size, that
/// of <see cref="DefaultItem"/>) and re-binds them while scrolling, so long lists stay cheap.
/// </summary>
public sealed class UIList : UIComponent
{
    /// <summary>
    /// Idle items by resource URL; ReturnToPool has detached them, so they belong to no parent.
    /// </summary>
    private readonly Dictionary<string, Stack<UIObject>> _pool = new();
    private readonly Dictionary<int, UIObject> _byIndex = new();
    /// <summary>
    /// The inverse of _byIndex, needed because child order need not match item order in virtual
    /// mode; change both together.
    /// </summary>
    private readonly Dictionary<UIObject, int> _indexOf = new();
    private readonly List<int> _drop = new();
    private int _numItems;
    private Vector2 _itemSize;
    /// <summary>
    /// The inclusive range bound by the last RefreshVirtual; 0 and -1 mean that nothing is bound.
    /// </summary>
    private int _first = 0, _last = -1;
    private bool _arranging;
    private ListLayoutType _layout;

    public UIList()
    {
        // Layout, ScrollToView and RefreshVirtual use ScrollPane without a null check, so they
        // rely on the scroll overflow being set here.
        Overflow = OverflowType.Scroll;
    }

    public ListLayoutType Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            ScrollPane!.Direction = value == ListLayoutType.SingleRow ? ScrollDirection.Horizontal : ScrollDirection.Vertical;
            Refresh();
        }
    }

    public float LineGap { get; set; }
    public float ColumnGap { get; set; }

    /// <summary>URL ("ui://Package/Item") of the item component used when no provider picks one.</summary>
    public string DefaultItem { get; set; } = "";

    /// <summary>Fills the item object for an index (called when an item is shown for an index).</summary>
    public Action<int, UIObject>? ItemRenderer { get; set; }

    /// <summary>Gives the item URL for an index; null or "" uses <see cref="DefaultItem"/>.</summary>
    public Func<int, string?>? ItemProvider { get; set; }

    public ListSelectionMode SelectionMode { get; set; } = ListSelectionMode.Single;

    public bool IsVirtual { get; private set; }

    public EventListener OnClickItem => GetListener(UIEvents.ClickItem);

    private int _selected = -1;

    /// <summary>The selected item index (-1 none); buttons among the items show it as their selection.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            // The index is stored without a range check. A virtual item out of view has no button
            // to mark here; Render marks it when it scrolls in, unless SelectionMode is None.
            _selected = value;
            for (int i = 0; i < NumChildren; i++) if (GetChildAt(i) is UIButton b) b.Selected = ChildIndexToItemIndex(i) == value;
        }
    }

    /// <summary>Number of items; setting it creates, recycles and (re)renders items.</summary>
    public int NumItems
    {
        get => IsVirtual ? _numItems : NumChildren;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A list cannot have a negative number of items.");
            if (IsVirtual) { _numItems = value; RefreshVirtual(true); return; }
            // Holds back the Arrange that OnChildrenChanged would run for each item added or
            // removed; one call after the loop does the work, and the finally clears the flag even
            // when a renderer throws.
            _arranging = true;
            try
            {
                while (NumChildren > value) RemoveChildToPoolAt(NumChildren - 1);
                for (int i = 0; i < value; i++)
                {
                    var url = ItemUrl(i);
                    // Removing a mismatched child slides the next one into slot i, which is kept
                    // if its URL fits. With children A, B and wanted URLs B, B, A goes to the
                    // pool, B moves to slot 0 and slot 1 gets another B.
                    if (i < NumChildren && GetChildAt(i).ResourceUrl != url) RemoveChildToPoolAt(i);
                    if (i >= NumChildren || GetChildAt(i).ResourceUrl != url) AddChildAt(GetFromPool(url), i);
                    Render(i, GetChildAt(i));
                }
            }
            finally { _arranging = false; }
            Arrange();
        }
    }

    /// <summary>Switches to virtual mode: only items in view exist. Needs <see cref="DefaultItem"/>.</summary>
    public void SetVirtual()
    {
        if (IsVirtual) return;
        if (DefaultItem.Length == 0) throw new InvalidOperationException($"List '{Name}' needs a default item before it can be virtual.");
        // One item is fetched only to measure it. Its size sets the spacing for every index, so
        // components picked by ItemProvider need the same size.
        var sample = GetFromPool(DefaultItem);
        _itemSize = sample.Size;
        ReturnToPool(sample);
        // Plain mode never writes _numItems, so the list stays empty after the switch until
        // NumItems is set.
        RemoveChildrenToPool();
        IsVirtual = true;
        RefreshVirtual(true);
    }

    private string ItemUrl(int index)
    {
        var url = ItemProvider?.Invoke(index);
        return string.IsNullOrEmpty(url) ? DefaultItem : url;
    }

    private void Render(int index, UIObject item)
    {
        ItemRenderer?.Invoke(index, item);
        // Written for unselected items too, since a reused button may still carry the selection of
        // its former index.
        if (SelectionMode != ListSelectionMode.None && item is UIButton b) b.Selected = index == _selected;
    }

    // ---- pool ----

    /// <summary>An item object of <paramref name="url"/>, reused when one was returned.</summary>
    public UIObject GetFromPool(string url)
    {
        if (string.IsNullOrEmpty(url)) throw new InvalidOperationException($"List '{Name}' has no item URL (set DefaultItem or an ItemProvider).");
        if (_pool.TryGetValue(url, out var st) && st.Count > 0) return st.Pop();
        var o = UIPackage.CreateObjectFromUrl(url)
            ?? throw new InvalidOperationException($"List '{Name}': item '{url}' could not be created (is its package loaded?).");
        return o;
    }

    public void ReturnToPool(UIObject item)
    {
        // Detach before pooling, because whoever takes the object out adds it to a parent again.
        if (item.Parent != null) item.Parent.RemoveChild(item);
        if (!_pool.TryGetValue(item.ResourceUrl, out var st)) _pool[item.ResourceUrl] = st = new Stack<UIObject>();
        st.Push(item);
    }

    public UIObject AddItemFromPool(string? url = null)
    {
        var o = GetFromPool(string.IsNullOrEmpty(url) ? DefaultItem : url);
        AddChild(o);
        return o;
    }

    public void RemoveChildToPoolAt(int index) => ReturnToPool(GetChildAt(index));

    public void RemoveChildrenToPool()
    {
        // Runs backwards so that a removal does not shift the children still to be visited.
        for (int i = NumChildren - 1; i >= 0; i--) RemoveChildToPoolAt(i);
        _byIndex.Clear();
        _indexOf.Clear();
        // With the range reset, the next RefreshVirtual(false) sees a difference and binds the
        // visible items again.
        _first = 0; _last = -1;
    }

    // ---- indices ----

    public int ChildIndexToItemIndex(int childIndex)
    {
        if (!IsVirtual) return childIndex;
        if (childIndex < 0 || childIndex >= NumChildren) return -1;
        return _indexOf.TryGetValue(GetChildAt(childIndex), out var i) ? i : -1;
    }

    public int ItemIndexToChildIndex(int itemIndex)
    {
        if (!IsVirtual) return itemIndex < NumChildren ? itemIndex : -1;
        return _byIndex.TryGetValue(itemIndex, out var o) ? GetChildIndex(o) : -1;
    }

    /// <summary>The object showing item <paramref name="index"/>, or null when it is not in view.</summary>
    public UIObject? GetItemObject(int index)
    {
        if (!IsVirtual) return index >= 0 && index < NumChildren ? GetChildAt(index) : null;
        return _byIndex.GetValueOrDefault(index);
    }

    /// <summary>Scrolls the least needed to show item <paramref name="index"/>.</summary>
    public void ScrollToView(int index)
    {
        var r = ItemRect(index);
        ScrollPane!.ScrollToView(r.X, r.Y, r.Z, r.W);
    }

    private Vector4 ItemRect(int index)
    {
        // Computed from the index in virtual mode, because an item out of view has no object to
        // measure.
        if (IsVirtual)
            return _layout == ListLayoutType.SingleColumn
                ? new Vector4(0, index * (_itemSize.Y + LineGap), _itemSize.X, _itemSize.Y)
                : new Vector4(index * (_itemSize.X + ColumnGap), 0, _itemSize.X, _itemSize.Y);
        var c = GetChildAt(index);
        return new Vector4(c.X, c.Y, c.Width, c.Height);
    }

    // ---- layout ----

    public override Vector2 ContentSize
    {
        get
        {
            if (!IsVirtual) return base.ContentSize;
            if (_numItems == 0) return Vector2.Zero;
            // The gap after the last item is taken off: 10 items of height 45 with a gap of 5 give
            // 10 * 50 - 5 = 495.
            return _layout == ListLayoutType.SingleColumn
                ? new Vector2(_itemSize.X, _numItems * (_itemSize.Y + LineGap) - LineGap)
                : new Vector2(_numItems * (_itemSize.X + ColumnGap) - ColumnGap, _itemSize.Y);
        }
    }

    /// <summary>Re-renders every item in view (after the data behind them changed).</summary>
    public void Refresh()
    {
        if (IsVirtual) RefreshVirtual(true);
        else Arrange();
    }

    protected override void OnChildrenChanged()
    {
        // Virtual items are placed by item index; stacking them in child order would overwrite
        // those positions.
        if (!IsVirtual && !_arranging) Arrange();
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (IsVirtual) RefreshVirtual(false);
    }

    protected internal override void OnScrolled()
    {
        if (IsVirtual) RefreshVirtual(false);
    }

    private void Arrange()
    {
        float pos = 0;
        for (int i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i);
            // Hidden items take up neither space nor a gap.
            if (!c.InternalVisible) continue;
            if (_layout == ListLayoutType.SingleColumn) { c.SetXY(0, pos); pos += c.Height + LineGap; }
            else { c.SetXY(pos, 0); pos += c.Width + ColumnGap; }
        }
        ScrollPane?.OnOwnerSizeChanged();
    }

    private void RefreshVirtual(bool rebindAll)
    {
        ScrollPane!.OnOwnerSizeChanged();
        bool column = _layout == ListLayoutType.SingleColumn;
        float step = column ? _itemSize.Y + LineGap : _itemSize.X + ColumnGap;
        float scroll = column ? ScrollPane.PosY : ScrollPane.PosX;
        float view = column ? Height : Width;
        int first = 0, last = -1;
        // An empty list or a zero step keeps the range at 0 to -1, which also avoids dividing by
        // zero.
        if (_numItems > 0 && step > 0)
        {
            // With step 50, scroll 120 and view 200, first is 120 / 50 = 2 and last is ceil(320 /
            // 50) - 1 = 6. The lower clamp on last keeps at least one item bound, even at view
            // size 0.
            first = Math.Clamp((int)(scroll / step), 0, _numItems - 1);
            last = Math.Clamp((int)MathF.Ceiling((scroll + view) / step) - 1, first, _numItems - 1);
        }
        // Scrolling within the same range needs no work, as the bound items already have their
        // positions and content.
        if (!rebindAll && first == _first && last == _last) return;

        _drop.Clear();
        // Indices are collected first so that _byIndex is not modified while it is enumerated.
        // Dropping before binding lets the loop below reuse these objects at once.
        foreach (var (index, obj) in _byIndex)
            if (index < first || index > last || (rebindAll && obj.ResourceUrl != ItemUrl(index))) _drop.Add(index);
        foreach (var index in _drop)
        {
            var obj = _byIndex[index];
            _byIndex.Remove(index);
            _indexOf.Remove(obj);
            ReturnToPool(obj);
        }
        for (int i = first; i <= last; i++)
        {
            bool isNew = false;
            if (!_byIndex.TryGetValue(i, out var obj))
            {
                obj = GetFromPool(ItemUrl(i));
                AddChild(obj);
                _byIndex[i] = obj;
                _indexOf[obj] = i;
                isNew = true;
            }
            // Items that stay bound are placed again too, since the layout or gap may have changed
            // the step.
            if (column) obj.SetXY(0, i * step); else obj.SetXY(i * step, 0);
            if (isNew || rebindAll) Render(i, obj);
        }
        _first = first; _last = last;
    }

    internal override void OnBubbled(string type, EventContext context)
    {
        base.OnBubbled(type, context);
        // Clicks on the list's own background select nothing; otherwise the child containing the
        // clicked object is the item.
        if (type != UIEvents.Click || context.Initiator is not UIObject init || init == this) return;
        UIObject? item = null;
        for (int i = 0; i < NumChildren; i++) if (GetChildAt(i).IsAncestorOf(init)) { item = GetChildAt(i); break; }
        if (item == null) return;
        int index = ChildIndexToItemIndex(GetChildIndex(item));
        if (SelectionMode == ListSelectionMode.Single) SelectedIndex = index;
        DispatchEvent(UIEvents.ClickItem, item, context.InputEvent, item);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        // Pooled items are no longer children, so they are disposed here and not left to the base
        // class.
        foreach (var st in _pool.Values) foreach (var o in st) o.Dispose();
        _pool.Clear();
        base.Dispose();
    }
}
