namespace Framework;

/// <summary>
/// A pool that tracks handed-out and idle objects, for objects that cannot reset themselves
/// (scene instances of a template). The last released is the first reused.
/// </summary>
public sealed class ObjectUsePool<T> where T : class
{
    private readonly List<T> used = new();
    private readonly List<T> unUsed = new();
    private Func<T>? createFunc;

    public ObjectUsePool(Func<T>? createFunc) => this.createFunc = createFunc;

    public IReadOnlyList<T> Used => used;
    public IReadOnlyList<T> UnUsed => unUsed;

    public void SetCreateFunc(Func<T>? func) => createFunc = func;

    public T? Get()
    {
        if (unUsed.Count == 0)
        {
            if (createFunc == null) return null;
            var made = createFunc();
            used.Add(made);
            return made;
        }
        var t = unUsed[^1];
        unUsed.RemoveAt(unUsed.Count - 1);
        used.Add(t);
        return t;
    }

    public void AddUsed(T t)
    {
        unUsed.Remove(t);
        if (!used.Contains(t)) used.Add(t);
    }

    public void Release(T t)
    {
        if (!used.Remove(t))
        {
            Loger.Error("Not is this Pool:" + t);
            return;
        }
        unUsed.Add(t);
    }

    public int GetUsedCount() => used.Count;

    public void Remove(T t)
    {
        used.Remove(t);
        unUsed.Remove(t);
    }

    /// <summary>Calls <paramref name="func"/> on the used elements, last to first, then on the idle ones, last to first; then empties both.</summary>
    public void Clear(Action<T>? func)
    {
        if (func != null)
        {
            for (int i = used.Count - 1; i >= 0; i--) func(used[i]);
            for (int i = unUsed.Count - 1; i >= 0; i--) func(unUsed[i]);
        }
        used.Clear();
        unUsed.Clear();
    }
}
