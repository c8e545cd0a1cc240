namespace Framework;

/// <summary>The registered message handlers, a list of callbacks per message id.</summary>
public sealed class SocketHandle
{
    public readonly Dictionary<uint, List<RecvFunc>> handler = new();

    /// <summary>Appends <paramref name="func"/> unless an equal callback is already registered for the id.</summary>
    public void AddHandler(uint id, RecvFunc func)
    {
        if (!handler.TryGetValue(id, out var list))
        {
            list = new List<RecvFunc>();
            handler[id] = list;
        }
        if (!list.Contains(func)) list.Add(func);
    }

    /// <summary>Removes the first callback equal to <paramref name="func"/>.</summary>
    public void RemoveHandler(uint id, RecvFunc func)
    {
        if (handler.TryGetValue(id, out var list)) list.Remove(func);
    }

    /// <summary>Calls every callback registered for <paramref name="id"/> in registration order; an id without handlers is dropped.</summary>
    public void Dispatch(uint id, object data)
    {
        if (!handler.TryGetValue(id, out var list) || list.Count == 0) return;
        // A handler may add or remove handlers of its own id while it runs.
        var copy = list.ToArray();
        foreach (var f in copy) f(id, data);
    }
}
