using Widgets;

namespace Framework;

/// <summary>
/// The base of every panel class over the UI package: the panel's window and content, its id,
/// and the bus registrations made through it, which it drops when it closes. The panel manager
/// calls the virtual steps in a fixed order (see <see cref="FPanelMgr"/>); all do nothing here.
/// </summary>
public class FPanelBase
{
    public UIWindow? window;
    public UIComponent? view;
    public int id;
    public readonly List<EventViewData> events = new();

    public virtual void SetLogic(ILogic? logic) { }

    public virtual void OnInit(bool isFirst) { }

    public virtual void OnMoveToTop(bool isTop) { }

    public virtual void OnSetData(object? data) { }

    /// <summary>True when the panel is being destroyed, false when it is hidden and cached.</summary>
    public virtual void OnClear(bool isDestory) { }

    /// <summary>The object behind the panel (the script object of a script panel); null here.</summary>
    public virtual object? GetRunTimeObject() => null;

    public virtual void AddEventListener(string key, EventFunc func)
    {
        foreach (var e in events) if (e.key == key && Equals(e.func, func)) return;
        events.Add(new EventViewData(key, func));
        EventMgr.ins.AddListener(key, func);
    }

    /// <summary>The same; with <paramref name="replay"/> the listener also gets the key's kept value at once (<see cref="EventMgr.Keep"/>).</summary>
    public virtual void AddEventListener(string key, EventFunc func, bool replay)
    {
        foreach (var e in events) if (e.key == key && Equals(e.func, func)) return;
        events.Add(new EventViewData(key, func));
        EventMgr.ins.AddListener(key, func, replay);
    }

    public virtual void AddEventListener(string key, Action func)
    {
        foreach (var e in events) if (e.key == key && Equals(e.func2, func)) return;
        events.Add(new EventViewData(key, null, func));
        EventMgr.ins.AddListener(key, func);
    }

    public virtual void RemoveEventListener(string key, EventFunc func)
    {
        EventMgr.ins.RemoveListener(key, func);
        for (int i = 0; i < events.Count; i++)
            if (events[i].key == key && Equals(events[i].func, func)) { events.RemoveAt(i); return; }
    }

    public virtual void RemoveEventListener(string key, Action func)
    {
        EventMgr.ins.RemoveListener(key, func);
        for (int i = 0; i < events.Count; i++)
            if (events[i].key == key && Equals(events[i].func2, func)) { events.RemoveAt(i); return; }
    }

    /// <summary>Drops the panel's registrations; panels with child objects of their own extend it.</summary>
    public virtual void RemoveAllEventListenerAndChild() => RemoveAllEventListener();

    public virtual void RemoveAllEventListener()
    {
        foreach (var e in events)
        {
            if (e.func != null) EventMgr.ins.RemoveListener(e.key, e.func);
            if (e.func2 != null) EventMgr.ins.RemoveListener(e.key, e.func2);
        }
        events.Clear();
    }

    /// <summary>Where the panel registers its listeners; called after every initialisation.</summary>
    public virtual void SetListener() { }

    public int GetId() => id;
}
