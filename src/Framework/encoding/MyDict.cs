namespace Framework;

/// <summary>
/// A dictionary that remembers insertion order: a hash map for lookup and a key list for order,
/// index access and ordered walks, with filtered deletion while walking and a sliced, resumable
/// walk that spreads work over many calls (one slice per frame, say).
/// </summary>
public class MyDict<K, V> where K : notnull
{
    /// <summary>The keys in insertion order.</summary>
    public List<K> keys = [];

    public Dictionary<K, V> values = [];

    /// <summary>Resume index per group of <see cref="RangeDeleteLimit"/>; created on its first call.</summary>
    public Dictionary<int, int>? limitStart;

    public int Count => keys.Count;

    /// <summary>Adds a new key at the end; a key already present is refused with an error line.</summary>
    public bool Add(K k, V v)
    {
        if (!values.TryAdd(k, v))
        {
            Loger.Error("MyDict.Add出现重复的KEY:" + k);
            return false;
        }
        keys.Add(k);
        return true;
    }

    /// <summary>Stores the value; a new key goes to the end, an existing one keeps its place.</summary>
    public void Set(K k, V v)
    {
        if (!values.ContainsKey(k)) keys.Add(k);
        values[k] = v;
    }

    public void RemoveKey(K k)
    {
        if (values.Remove(k)) keys.Remove(k);
    }

    public void RemoveAt(int index)
    {
        var k = keys[index];
        keys.RemoveAt(index);
        values.Remove(k);
    }

    public bool ContainsKey(K k) => values.ContainsKey(k);

    /// <summary>
    /// The value of <paramref name="k"/>. A missing key is a lookup error unless
    /// <paramref name="autoDefault"/> is set; then it gives the default value and adds nothing.
    /// </summary>
    public V Get(K k, bool autoDefault = false)
    {
        if (autoDefault && !values.TryGetValue(k, out var v)) return default!;
        return values[k];
    }

    public V GetByIndex(int index) => values[keys[index]];

    /// <summary>The live key list (not a copy).</summary>
    public List<K> GetKeys() => keys;

    public void Clear()
    {
        keys.Clear();
        values.Clear();
    }

    /// <summary>Calls <paramref name="callback"/> on the values in key order until it answers false.</summary>
    public void Range(Func<V, bool> callback)
    {
        var n = keys.Count;
        for (var i = 0; i < n; i++)
        {
            if (!callback(values[keys[i]])) return;
        }
    }

    public void Range(Action<V> callback)
    {
        var n = keys.Count;
        for (var i = 0; i < n; i++) callback(values[keys[i]]);
    }

    /// <summary>
    /// Walks the values in key order; the callback's answer decides: 0 (or below, except -1) keep
    /// and go on, -1 keep and stop, 1 (or above, except 2) remove and go on, 2 remove and stop.
    /// </summary>
    public void RangeDelete(Func<V, int> callback)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            var answer = callback(values[keys[i]]);
            if (answer > 0)
            {
                RemoveAt(i);
                if (answer == 2) return;
                i--;
            }
            else if (answer == -1) return;
        }
    }

    /// <summary>
    /// One slice of a resumable walk with the answers of <see cref="RangeDelete"/>. The slice is
    /// Count / <paramref name="limit"/> entries, kept within <paramref name="min"/> ..
    /// <paramref name="max"/> (<paramref name="min"/> wins when the bounds cross). Each
    /// <paramref name="group"/> resumes at the last entry its previous slice visited, so slices
    /// overlap by one entry and a stop answer is retried at the same entry.
    /// </summary>
    public void RangeDeleteLimit(Func<V, int> callback, int limit, int min, int max, int group)
    {
        limitStart ??= [];
        if (!limitStart.TryGetValue(group, out var start)) limitStart[group] = start = 0;

        var n = limit == 0 ? 0 : keys.Count / limit;
        var size = n < min ? min : n > max ? max : n;
        var end = start + size;
        var index = start;
        var last = start;
        while (index < keys.Count && index < end)
        {
            var answer = callback(values[keys[index]]);
            if (answer > 0)
            {
                RemoveAt(index);
                index--;
                end--;
            }
            last = index;
            if (answer == -1 || answer == 2) break;
            index++;
        }
        limitStart[group] = last >= 0 && last < keys.Count - 1 ? last : 0;
    }
}
