namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>The toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        _toggles.Add(t);
        // A group joined by a second toggle that is on keeps the first one.
        if (t.IsOn && _toggles.Count(x => x.IsOn) > 1) t.SetIsOnWithoutNotify(false);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsLastOn(Toggle t) => t.IsOn && _toggles.Contains(t) && _toggles.Count(x => x.IsOn) == 1;

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            // Bypass the "keep one on" rule: the new one is on already.
            t.ForceOff(notify);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>Turns every toggle off, whether or not the group allows none on.</summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray()) t.ForceOff(true);
    }
}
