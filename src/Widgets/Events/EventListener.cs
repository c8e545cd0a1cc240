namespace Widgets;

/// <summary>
/// The callbacks of one event type on one dispatcher. Callbacks take no argument or the event
/// context; adding the same callback twice keeps one registration.
/// </summary>
public sealed class EventListener
{
    private readonly List<Delegate> _callbacks = new();
    private Delegate[] _snapshot = Array.Empty<Delegate>();
    private bool _dirty;

    internal EventListener(EventDispatcher owner, string type)
    {
        Owner = owner;
        Type = type;
    }

    public EventDispatcher Owner { get; }
    public string Type { get; }
    public bool IsEmpty => _callbacks.Count == 0;

    public void Add(Action callback) => AddDelegate(callback);
    public void Add(Action<EventContext> callback) => AddDelegate(callback);
    public void Remove(Action callback) => RemoveDelegate(callback);
    public void Remove(Action<EventContext> callback) => RemoveDelegate(callback);

    /// <summary>Replaces every callback with this one.</summary>
    public void Set(Action callback) { Clear(); Add(callback); }
    public void Set(Action<EventContext> callback) { Clear(); Add(callback); }

    public void Clear()
    {
        _callbacks.Clear();
        _dirty = true;
    }

    /// <summary>Calls the callbacks with <paramref name="data"/>; true when the default action was prevented.</summary>
    public bool Call(object? data = null) => Owner.DispatchEvent(Type, data);

    private void AddDelegate(Delegate d)
    {
        if (d == null) throw new ArgumentNullException(nameof(d));
        if (_callbacks.Contains(d)) return;
        _callbacks.Add(d);
        _dirty = true;
    }

    private void RemoveDelegate(Delegate d)
    {
        if (_callbacks.Remove(d)) _dirty = true;
    }

    internal void Invoke(EventContext context)
    {
        if (_callbacks.Count == 0) return;
        // Callbacks may add or remove listeners while they run: iterate over a snapshot.
        if (_dirty) { _snapshot = _callbacks.ToArray(); _dirty = false; }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++)
        {
            try
            {
                if (snap[i] is Action<EventContext> a1) a1(context);
                else ((Action)snap[i])();
            }
            catch (Exception e) { Engine.Log.Exception(e); }
        }
    }
}
