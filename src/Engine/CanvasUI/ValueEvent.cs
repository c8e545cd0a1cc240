namespace Engine.UI;

/// <summary>Listeners of a control's value change, called in the order they were added; a failing one is logged and the rest still run.</summary>
public sealed class ValueEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
