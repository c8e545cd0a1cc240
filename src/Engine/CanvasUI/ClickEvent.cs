namespace Engine.UI;

/// <summary>The listeners of a button's click, called in the order they were added; a failing one is logged and the rest still run.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
