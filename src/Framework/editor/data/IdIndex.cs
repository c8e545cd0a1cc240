using System.Runtime.CompilerServices;

namespace Framework;

/// <summary>
/// Positions of the ids in an unordered id list (the editor form of the walk list), so that
/// painting a large selection tests and removes ids in constant time instead of scanning a list
/// of every walkable cell per cell. The index follows edits made through it; a list changed
/// behind its back is noticed by its count or by a position that no longer holds the id, and
/// the index is rebuilt.
/// </summary>
internal sealed class IdIndex
{
    private static readonly ConditionalWeakTable<List<int>, IdIndex> Indexes = new();

    private readonly List<int> _list;
    private readonly Dictionary<int, int> _pos = new();
    private int _count = -1;

    private IdIndex(List<int> list) => _list = list;

    public static IdIndex For(List<int> list) => Indexes.GetValue(list, l => new IdIndex(l));

    private void Sync()
    {
        if (_count == _list.Count) return;
        _pos.Clear();
        for (int i = 0; i < _list.Count; i++) _pos.TryAdd(_list[i], i);
        _count = _list.Count;
    }

    public bool Contains(int id) => IndexOf(id) >= 0;

    public int IndexOf(int id)
    {
        Sync();
        if (_pos.TryGetValue(id, out var i) && i < _list.Count && _list[i] == id) return i;
        if (_pos.ContainsKey(id))
        {
            _count = -1; // stale: rebuild and ask again
            Sync();
            return _pos.TryGetValue(id, out i) ? i : -1;
        }
        return -1;
    }

    public void AddIfAbsent(int id)
    {
        if (Contains(id)) return;
        _pos[id] = _list.Count;
        _list.Add(id);
        _count = _list.Count;
    }

    /// <summary>Removes the id by moving the last id into its place: the list's order carries no meaning here.</summary>
    public void Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        int last = _list.Count - 1;
        if (i != last)
        {
            _list[i] = _list[last];
            _pos[_list[i]] = i;
        }
        _list.RemoveAt(last);
        _pos.Remove(id);
        _count = _list.Count;
    }
}
