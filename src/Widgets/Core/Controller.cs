namespace Widgets;

/// <summary>
/// A named set of pages on a component; children show, hide or move per page (gears) and
/// buttons and transitions may switch it. Raises <see cref="UIEvents.Changed"/> when the
/// selected page changes.
/// </summary>
public sealed class Controller : EventDispatcher
{
    private readonly List<string> _pages = new();
    private int _selected = -1;

    public Controller(string name, IEnumerable<string>? pages = null)
    {
        Name = name ?? "";
        if (pages != null) foreach (var p in pages) AddPage(p);
    }

    public string Name { get; set; }
    public UIComponent? Parent { get; internal set; }

    public int PageCount => _pages.Count;
    public IReadOnlyList<string> PageNames => _pages;
    public int PreviousIndex { get; private set; } = -1;

    public EventListener OnChanged => GetListener(UIEvents.Changed);

    public void AddPage(string name = "")
    {
        _pages.Add(name ?? "");
        if (_selected < 0) _selected = 0;
    }

    public void ClearPages()
    {
        _pages.Clear();
        _selected = -1;
        PreviousIndex = -1;
    }

    /// <summary>Selected page index (-1 when there are no pages); setting it applies gears and raises the change event.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set => SetSelectedIndex(value, true);
    }

    /// <summary>Selected page name; setting an unknown name throws.</summary>
    public string? SelectedPage
    {
        get => _selected >= 0 && _selected < _pages.Count ? _pages[_selected] : null;
        set
        {
            int i = value == null ? -1 : _pages.IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller '{Name}' has no page '{value}'.", nameof(value));
            SelectedIndex = i;
        }
    }

    public string? PreviousPage => PreviousIndex >= 0 && PreviousIndex < _pages.Count ? _pages[PreviousIndex] : null;

    public int GetPageIndex(string name) => _pages.IndexOf(name);

    public bool HasPage(string name) => _pages.Contains(name);

    /// <summary>Selects a page; with <paramref name="notify"/> false the gears apply but no event is raised.</summary>
    public void SetSelectedIndex(int index, bool notify)
    {
        if (index < -1 || index >= _pages.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Controller '{Name}' has {_pages.Count} pages; index {index} does not exist.");
        if (index == _selected) return;
        PreviousIndex = _selected;
        _selected = index;
        Parent?.ApplyController(this);
        if (notify) DispatchEvent(UIEvents.Changed);
    }

    public override string ToString() => $"Controller '{Name}' page {_selected}/{_pages.Count}";
}
