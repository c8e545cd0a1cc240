namespace Widgets;

/// <summary>Named events with callbacks; every UI object is one, and other classes may derive from it.</summary>
public class EventDispatcher
{
    private Dictionary<string, EventListener>? _listeners;

    /// <summary>The listener of <paramref name="type"/>, created on first use.</summary>
    public EventListener GetListener(string type)
    {
        _listeners ??= new Dictionary<string, EventListener>();
        if (!_listeners.TryGetValue(type, out var l)) _listeners[type] = l = new EventListener(this, type);
        return l;
    }

    public void AddEventListener(string type, Action<EventContext> callback) => GetListener(type).Add(callback);
    public void AddEventListener(string type, Action callback) => GetListener(type).Add(callback);
    public void RemoveEventListener(string type, Action<EventContext> callback) => TryGet(type)?.Remove(callback);
    public void RemoveEventListener(string type, Action callback) => TryGet(type)?.Remove(callback);

    public void RemoveEventListeners(string? type = null)
    {
        if (_listeners == null) return;
        if (type == null) { foreach (var l in _listeners.Values) l.Clear(); }
        else TryGet(type)?.Clear();
    }

    public bool HasEventListeners(string type) => TryGet(type) is { IsEmpty: false };

    internal EventListener? TryGet(string type) =>
        _listeners != null && _listeners.TryGetValue(type, out var l) ? l : null;

    /// <summary>Calls this dispatcher's callbacks of <paramref name="type"/>; true when one prevented the default.</summary>
    public bool DispatchEvent(string type, object? data = null) => DispatchEvent(type, data, null, this);

    internal bool DispatchEvent(string type, object? data, InputEvent? input, object initiator)
    {
        var l = TryGet(type);
        if (l == null || l.IsEmpty) return false;
        var c = EventContext.Get();
        c.Type = type; c.Data = data; c.InputEvent = input; c.Sender = this; c.Initiator = initiator;
        try
        {
            l.Invoke(c);
            return c.DefaultPrevented;
        }
        finally { EventContext.Return(c); }
    }

    /// <summary>Runs one listener with a shared context (used while bubbling).</summary>
    internal void InvokeWith(string type, EventContext c)
    {
        var l = TryGet(type);
        if (l == null || l.IsEmpty) return;
        c.Sender = this;
        l.Invoke(c);
    }
}
