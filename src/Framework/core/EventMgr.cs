namespace Framework;

/// <summary>
/// The process-wide, synchronous publish/subscribe bus keyed by event name. Dispatch walks the
/// live lists by index (they are not copied), so a listener added during a dispatch runs in it and
/// removing one shifts the rest; a listener that throws aborts the dispatch. Main thread only.
/// </summary>
public sealed class EventMgr
{
    private static EventMgr? _ins;

    public static EventMgr ins => _ins ??= new EventMgr();

    public readonly Dictionary<string, List<EventFunc>> bindData = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<Action>> bindZero = new(StringComparer.Ordinal);

    // ---- subscribing ----

    public bool AddListener(string key, EventFunc data) => Add(bindData, key, data);

    public bool AddListener(string key, Action data) => Add(bindZero, key, data);

    /// <summary>
    /// Adds a data listener; with <paramref name="replay"/> and a kept value of the key (see
    /// <see cref="Keep"/>), the listener is also called with that value at once. This is how a panel
    /// that opens after a state message arrived still shows it.
    /// </summary>
    public bool AddListener(string key, EventFunc data, bool replay)
    {
        var added = Add(bindData, key, data);
        if (added && replay && GetKept(key) is { } last) data(key, last);
        return added;
    }

    private static bool Add<T>(Dictionary<string, List<T>> map, string key, T func) where T : Delegate
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<T>();
        if (list.Contains(func)) return false;
        list.Add(func);
        return true;
    }

    // ---- unsubscribing ----

    /// <summary>Removes the key and all its listeners of both kinds.</summary>
    public bool RemoveListener(string key)
    {
        var a = bindData.Remove(key);
        var b = bindZero.Remove(key);
        return a || b;
    }

    public bool RemoveListener(string key, EventFunc data) => bindData.TryGetValue(key, out var list) && list.Remove(data);

    public bool RemoveListener(string key, Action data) => bindZero.TryGetValue(key, out var list) && list.Remove(data);

    /// <summary>Removes every listener whose target is <paramref name="obj"/>, from all keys of both kinds.</summary>
    public int RemoveListener(object obj) => RemoveListenerByBindData(obj) + RemoveListenerByBindZero(obj);

    public int RemoveListenerByBindData(object obj) => RemoveByTarget(bindData, obj);

    public int RemoveListenerByBindZero(object obj) => RemoveByTarget(bindZero, obj);

    private static int RemoveByTarget<T>(Dictionary<string, List<T>> map, object obj) where T : Delegate
    {
        int n = 0;
        foreach (var list in map.Values)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(list[i].Target, obj))
                {
                    list.RemoveAt(i);
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Removes the listener from every key that holds it; returns the number of keys.</summary>
    public int RemoveListener(EventFunc data) => RemoveEverywhere(bindData, data);

    public int RemoveListener(Action data) => RemoveEverywhere(bindZero, data);

    private static int RemoveEverywhere<T>(Dictionary<string, List<T>> map, T func) where T : Delegate
    {
        int n = 0;
        foreach (var list in map.Values) if (list.Remove(func)) n++;
        return n;
    }

    public void RemoveListenerAll()
    {
        bindData.Clear();
        bindZero.Clear();
        kept.Clear();
    }

    // ---- kept values of state events ----

    // Key -> the values of its last dispatch (a private copy: pooled records are reused).
    private readonly Dictionary<string, EventData?> kept = new(StringComparer.Ordinal);

    /// <summary>
    /// Marks <paramref name="key"/> as a state event: from now on every dispatch of it also keeps a
    /// copy of its values, which <see cref="GetKept"/> and <c>AddListener(key, func, replay: true)</c>
    /// hand to listeners that subscribe later. For state (the session, the player's stats, the
    /// latest notice), not for one-off happenings.
    /// </summary>
    public void Keep(string key) => kept.TryAdd(key, null);

    /// <summary>The values of the last dispatch of a kept key; null before the first one or for other keys.</summary>
    public EventData? GetKept(string key) => kept.TryGetValue(key, out var d) ? d : null;

    // ---- dispatching ----

    /// <summary>Runs the key's data listeners with a null record, then its argument-less ones.</summary>
    public void Dispatch(string key) => Dispatch(key, null);

    public void Dispatch(string key, EventData? data)
    {
        if (kept.Count > 0 && kept.ContainsKey(key))
            kept[key] = data == null ? new EventData() : new EventData(data.intValue, data.strValue, data.floatValue, data.objValue);
        if (bindData.TryGetValue(key, out var list))
        {
            // The length is read before every step on purpose: see the class comment.
            for (int i = 0; i < list.Count; i++) list[i](key, data);
        }
        if (bindZero.TryGetValue(key, out var zero))
        {
            for (int i = 0; i < zero.Count; i++) zero[i]();
        }
    }

    /// <summary>Dispatches and returns the record, into which listeners may have written answers.</summary>
    public EventData? RunEvent(string key, EventData? data)
    {
        Dispatch(key, data);
        return data;
    }

    public void DispatchInt(string key, int data) => DispatchPooled(key, data, null, 0, null);

    public void DispatchFloat(string key, float data) => DispatchPooled(key, 0, "", data, null);

    public void DispatchStr(string key, string? data) => DispatchPooled(key, 0, data, 0, null);

    public void DispatchObj(string key, object? data) => DispatchPooled(key, 0, "", 0, data);

    private void DispatchPooled(string key, int i, string? s, float f, object? o)
    {
        var pool = PoolMgr.eventData;
        var record = pool.Get()!.SetData(i, s, f, o);
        try { Dispatch(key, record); }
        finally { pool.Release(record); }
    }
}
