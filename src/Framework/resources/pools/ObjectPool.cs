namespace Framework;

/// <summary>
/// A first-in first-out pool of records that reset themselves. Handing out calls
/// <see cref="IObjectPoolItem.Init"/>, giving back calls <see cref="IObjectPoolItem.Clear"/>.
/// </summary>
public sealed class ObjectPool<T> where T : class, IObjectPoolItem
{
    private readonly Queue<T> items;
    // Membership of the queue, so a double release is caught without a linear scan.
    private readonly HashSet<T> queued = new(ReferenceEqualityComparer.Instance);
    private readonly Func<T>? createFunc;

    public ObjectPool(Func<T>? createFunc, int size = 10)
    {
        this.createFunc = createFunc;
        items = new Queue<T>(size);
    }

    /// <summary>Idle elements waiting in the queue.</summary>
    public int Count => items.Count;

    /// <summary>The oldest idle element, or a new one, after <see cref="IObjectPoolItem.Init"/>; null when empty and no create function.</summary>
    public T? Get()
    {
        T? t;
        if (items.Count > 0)
        {
            t = items.Dequeue();
            queued.Remove(t);
        }
        else
        {
            if (createFunc == null) return null;
            t = createFunc();
        }
        t.Init();
        return t;
    }

    /// <summary>Clears the element and queues it; releasing it twice clears twice but queues once.</summary>
    public void Release(T? obj)
    {
        if (obj == null) return;
        obj.Clear();
        if (queued.Add(obj)) items.Enqueue(obj);
    }
}
