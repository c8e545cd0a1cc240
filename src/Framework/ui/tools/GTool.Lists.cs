namespace Framework;

public static partial class GTool
{
    /// <summary>
    /// Adds the flat (key, value) list <paramref name="blist"/> into <paramref name="alist"/> in
    /// place and returns it: a new key is appended with its value, a known key's value grows. When
    /// <paramref name="alist"/> is empty and <paramref name="blist"/> is not, <paramref name="blist"/>
    /// itself is returned.
    /// </summary>
    /// <remarks>
    /// A key is looked up anywhere in <paramref name="alist"/>; when it is only found in a value
    /// slot (or as a last key without a value) the pair is skipped rather than corrupting the list.
    /// </remarks>
    public static List<int> ComputeAttrList(List<int> alist, List<int> blist)
    {
        if (alist.Count == 0 && blist.Count > 0) return blist;
        for (int i = 0; i + 1 < blist.Count; i += 2)
        {
            int key = blist[i], value = blist[i + 1];
            int at = alist.IndexOf(key);
            if (at < 0)
            {
                alist.Add(key);
                alist.Add(value);
            }
            else if (at % 2 == 0 && at + 1 < alist.Count)
            {
                alist[at + 1] += value;
            }
        }
        return alist;
    }

    /// <summary>Consecutive chunks of <paramref name="gap"/> items; the last chunk holds the rest.</summary>
    public static List<List<T>> SplitArray<T>(List<T> array, int gap)
    {
        if (gap <= 0) throw new ArgumentOutOfRangeException(nameof(gap), gap, "The chunk size must be positive.");
        var chunks = new List<List<T>>();
        for (int i = 0; i < array.Count; i += gap)
            chunks.Add(array.GetRange(i, Math.Min(gap, array.Count - i)));
        return chunks;
    }

    /// <summary>
    /// Stable in-place insertion sort: an item moves in front of its predecessor while
    /// <paramref name="callback"/>(predecessor, item) returns 1, so equal items keep their order.
    /// </summary>
    public static void InsertSort<T>(List<T> data, Func<T, T, int> callback)
    {
        for (int i = 1; i < data.Count; i++)
        {
            var item = data[i];
            int j = i;
            while (j > 0 && callback(data[j - 1], item) == 1)
            {
                data[j] = data[j - 1];
                j--;
            }
            data[j] = item;
        }
    }

    /// <summary>Calls <paramref name="func"/> with each value in order until it returns false.</summary>
    public static void RangeValue<T>(List<T> data, Func<T, bool> func)
    {
        foreach (var v in data)
            if (!func(v)) return;
    }

    /// <summary>Calls <paramref name="func"/> with each index in order until it returns false.</summary>
    public static void RangeIndex<T>(List<T> data, Func<int, bool> func)
    {
        for (int i = 0; i < data.Count; i++)
            if (!func(i)) return;
    }

    /// <summary>The first result of <paramref name="func"/>(value, index) other than -1, else -1.</summary>
    public static int FindIndex<T>(List<T> data, Func<T, int, int> func)
    {
        for (int i = 0; i < data.Count; i++)
        {
            int r = func(data[i], i);
            if (r != -1) return r;
        }
        return -1;
    }
}
