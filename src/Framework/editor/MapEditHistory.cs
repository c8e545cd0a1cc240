using map;
using mystream;

namespace Framework;

/// <summary>
/// Undo and redo of the editor's edits. An edit is bracketed by <see cref="Begin"/> and
/// <see cref="End"/> (brackets nest; the outermost one makes one step): the map record is kept
/// as bytes before and after, and the look of every cell that changed (bits, shown type, kept
/// values) before and after. Undo puts the record and those cells back; the selection is not
/// part of an edit. <see cref="IsModified"/> compares the current step with the one last saved.
/// </summary>
public sealed class MapEditHistory
{
    /// <summary>The most steps kept; older ones are dropped.</summary>
    public int Limit = 100;

    private readonly List<Step> _undo = new();
    private readonly List<Step> _redo = new();
    private int _depth;
    private byte[]? _beforeMap;
    private readonly List<(int Index, CellState State)> _beforeCells = new();
    private bool _allCells;
    private long _nextId = 1;
    private long _savedId;
    private readonly Func<MapDataMgr> _data;
    private readonly Func<List<MapGrid>> _cells;

    public MapEditHistory(Func<MapDataMgr> data, Func<List<MapGrid>> cells)
    {
        _data = data;
        _cells = cells;
    }

    /// <summary>Raised after every change of the steps or of the saved mark.</summary>
    public event Action? Changed;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    private long CurrentId => _undo.Count > 0 ? _undo[^1].Id : 0;

    /// <summary>Whether the map differs from what was last saved or loaded.</summary>
    public bool IsModified => CurrentId != _savedId;

    public void MarkSaved()
    {
        _savedId = CurrentId;
        Changed?.Invoke();
    }

    /// <summary>Forgets every step (a new grid or scene); the map counts as unmodified.</summary>
    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
        _savedId = 0;
        _depth = 0;
        Changed?.Invoke();
    }

    /// <summary>
    /// Opens an edit. <paramref name="touched"/> names the cells the edit may change (the
    /// selection, for edits of the selection); null means any cell (a load, a dialog's several
    /// edits). An inner bracket that may touch any cell widens an outer one that named cells.
    /// </summary>
    public void Begin(IReadOnlyList<MapGrid>? touched = null)
    {
        var cells = _cells();
        if (_depth++ > 0)
        {
            if (touched == null && !_allCells) CaptureAll(cells);
            return;
        }
        _beforeMap = Snapshot(_data().getMapData());
        _beforeCells.Clear();
        _allCells = touched == null;
        if (touched == null) { CaptureAll(cells); return; }
        foreach (var g in touched)
        {
            int i = IndexOf(cells, g);
            if (i >= 0) _beforeCells.Add((i, CellState.Of(g)));
        }
    }

    private void CaptureAll(List<MapGrid> cells)
    {
        _beforeCells.Clear();
        _allCells = true;
        for (int i = 0; i < cells.Count; i++) _beforeCells.Add((i, CellState.Of(cells[i])));
    }

    // Cells are listed by id, so the id is normally the position.
    private static int IndexOf(List<MapGrid> cells, MapGrid g)
    {
        int id = g.m_Id;
        if (id >= 0 && id < cells.Count && cells[id] == g) return id;
        return cells.IndexOf(g);
    }

    public void End()
    {
        if (_depth == 0) throw new InvalidOperationException("End without Begin.");
        if (--_depth > 0) return;
        var after = Snapshot(_data().getMapData());
        var cells = _cells();
        var changed = new List<CellChange>();
        foreach (var (i, was) in _beforeCells)
        {
            if (i >= cells.Count) continue;
            var now = CellState.Of(cells[i]);
            if (!now.Equals(was)) changed.Add(new CellChange(i, was, now));
        }
        _beforeCells.Clear();
        var before = _beforeMap!;
        _beforeMap = null;
        if (changed.Count == 0 && before.AsSpan().SequenceEqual(after)) return;
        _undo.Add(new Step(_nextId++, before, after, changed));
        if (_undo.Count > Limit) _undo.RemoveAt(0);
        _redo.Clear();
        Changed?.Invoke();
    }

    public bool Undo()
    {
        if (_undo.Count == 0 || _depth > 0) return false;
        var s = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Apply(s.Before, s.Cells, before: true);
        _redo.Add(s);
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0 || _depth > 0) return false;
        var s = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Apply(s.After, s.Cells, before: false);
        _undo.Add(s);
        Changed?.Invoke();
        return true;
    }

    private void Apply(byte[] map, List<CellChange> changes, bool before)
    {
        var data = new MapData();
        data.Unmarshal(VarData.Create(map));
        _data().ReplaceMapData(data);
        var cells = _cells();
        foreach (var c in changes)
            if (c.Index < cells.Count) (before ? c.Before : c.After).ApplyTo(cells[c.Index]);
    }

    private static byte[] Snapshot(MapData d) => d.Marshal(VarData.Create()).GetBuf();

    private sealed record Step(long Id, byte[] Before, byte[] After, List<CellChange> Cells);

    private readonly record struct CellChange(int Index, CellState Before, CellState After);

    /// <summary>What an edit can change on a cell.</summary>
    private readonly record struct CellState(MapGridType Type, MapGridType Shown, MapDecorate? Decorate, MapMonster? Monster, MapMonster? Random)
    {
        public static CellState Of(MapGrid g)
        {
            MapDecorate? d = null; MapMonster? m = null, r = null;
            foreach (var h in g.renderComponetArr)
            {
                if (h is MapGrid_Decorate hd) d = hd.m_data;
                else if (h is MapGrid_Monster hm) m = hm.m_data;
                else if (h is MapGrid_RandomMonster hr) r = hr.m_data;
            }
            return new CellState(g.m_nGridType, g.m_nGridShowType, d, m, r);
        }

        public void ApplyTo(MapGrid g)
        {
            g.m_nGridType = Type;
            g.m_nGridShowType = Shown;
            foreach (var h in g.renderComponetArr)
            {
                if (h is MapGrid_Decorate hd) hd.m_data = Decorate;
                else if (h is MapGrid_Monster hm) hm.m_data = Monster;
                else if (h is MapGrid_RandomMonster hr) hr.m_data = Random;
            }
            g.changeGridType();
        }
    }
}
