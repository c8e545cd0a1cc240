using Engine;

namespace Framework;

/// <summary>
/// The base of every view component over the engine's canvas UI. It remembers the bus
/// registrations it makes and drops them when it is switched off or destroyed; while
/// <see cref="isAutoListener"/> it registers them again (<see cref="SetListener"/>) whenever it
/// is switched on.
/// </summary>
public class UViewBase : Component
{
    public readonly List<EventViewData> events = new();

    /// <summary>Register on switch-on and drop on switch-off (otherwise they stay until destruction).</summary>
    public bool isAutoListener = true;

    /// <summary>Where the view registers its listeners.</summary>
    public virtual void SetListener() { }

    protected override void OnEnable()
    {
        if (isAutoListener) Guard(SetListener);
    }

    protected override void OnDisable()
    {
        if (isAutoListener) RemoveAllEventListener();
    }

    protected override void OnDestroy() => RemoveAllEventListener();

    /// <summary>Registers a listener on the bus once for this view (a second call with the same key and function is ignored).</summary>
    public void AddEventListener(string key, EventFunc func)
    {
        foreach (var e in events) if (e.key == key && Equals(e.func, func)) return;
        events.Add(new EventViewData(key, func));
        EventMgr.ins.AddListener(key, func);
    }

    public void RemoveEventListener(string key, EventFunc func)
    {
        EventMgr.ins.RemoveListener(key, func);
        for (int i = 0; i < events.Count; i++)
            if (events[i].key == key && Equals(events[i].func, func)) { events.RemoveAt(i); return; }
    }

    public void RemoveAllEventListener()
    {
        foreach (var e in events)
            if (e.func != null) EventMgr.ins.RemoveListener(e.key, e.func);
        events.Clear();
    }

    /// <summary>Keeps the listeners while the view is switched off (they go only with the view): registers them now, once.</summary>
    public void CloseAutoListener()
    {
        isAutoListener = false;
        if (IsAlive && Node.IsAlive) Guard(SetListener);
    }

    /// <summary>Runs a panel step; a failure is logged and the caller goes on.</summary>
    protected internal static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Loger.Error(e); }
    }
}
