using System.Numerics;
using map;

namespace Framework;

/// <summary>
/// The map being edited: one <see cref="MapData"/> in editor form (offset in whole units, one
/// walk id per cell, <c>Size</c> 0), the editor mode, the scene name and the eleven holders that
/// every cell edit is offered to. Also turns the record into file form and back, and places a
/// loaded file onto the grid built over the current scene.
/// </summary>
public sealed class MapDataMgr
{
    /// <summary>The cell edge of every file the editor writes, in thousandths of a unit.</summary>
    public const int FileCellSize = 1000;

    public MapData m_mapdata = NewMap();
    public readonly List<IGridData> listDataMgr = new();
    public MapGridType m_editorType = MapGridType.NONE;
    public string SceneName = "";

    /// <summary>A map of no cells with no birth point.</summary>
    public static MapData NewMap() => new() { Birth = -1 };

    public void registerDataComponent()
    {
        listDataMgr.Clear();
        IGridData[] holders =
        [
            new CanWalkData(), new DecorateData(), new ForbidenData(), new SafeAreaData(), new TransportData(),
            new MonsterData(), new BornData(), new RandomMonsterData(), new TreasureData(), new RefugeData(), new BattleData(),
        ];
        foreach (var h in holders)
        {
            h.Data = m_mapdata;
            listDataMgr.Add(h);
        }
    }

    public void setGridData(int pos, object? data, int addordel)
    {
        foreach (var h in listDataMgr) h.setGridData(pos, data, addordel);
    }

    /// <summary>The monster holder, which random spawns are written through.</summary>
    public MonsterData getGridData_RandomMonster() => (MonsterData)listDataMgr[5];

    public void setGridEditorType(MapGridType type) => m_editorType = type;
    public MapGridType getCurrentEditorType() => m_editorType;

    public void setMapOffset(Vector2 offset)
    {
        m_mapdata.Offset.X = (int)offset.X;
        m_mapdata.Offset.Y = (int)offset.Y;
    }

    public void setMapSize(Vector2 size)
    {
        m_mapdata.Width = (int)size.X;
        m_mapdata.Height = (int)size.Y;
    }

    public Vector2 getMapOffset() => new(m_mapdata.Offset.X, m_mapdata.Offset.Y);
    public Vector2 getMapSize() => new(m_mapdata.Width, m_mapdata.Height);
    public MapData getMapData() => m_mapdata;

    /// <summary>Replaces the edited record without touching the grid (undo and redo restore the cells themselves).</summary>
    public void ReplaceMapData(MapData data)
    {
        m_mapdata = data;
        foreach (var h in listDataMgr) h.Data = m_mapdata;
    }

    /// <summary>
    /// Places a file-form map onto the current grid: every cell id is moved from the file's grid
    /// into the current one through world positions, then each holder shows its content. With
    /// nothing, starts a new empty map. A file made for another placement shows
    /// "数据与地图不一致" and is placed anyway (cells outside the grid are kept but shown nowhere).
    /// </summary>
    public void setMapData(MapData? data)
    {
        if (data == null)
        {
            var placement = m_mapdata;
            m_mapdata = NewMap();
            // A cleared map keeps the frame of the scene it belongs to.
            m_mapdata.Offset.X = placement.Offset.X;
            m_mapdata.Offset.Y = placement.Offset.Y;
            m_mapdata.Width = placement.Width;
            m_mapdata.Height = placement.Height;
            foreach (var h in listDataMgr) h.Data = m_mapdata;
            return;
        }
        if (data.Size <= 0) throw new ArgumentException("The map has no cell size: it is not a map file written by the editor.", nameof(data));
        if (data.Width <= 0) throw new ArgumentException("The map has no columns.", nameof(data));
        int cx = m_mapdata.Offset.X, cy = m_mapdata.Offset.Y, cw = m_mapdata.Width, ch = m_mapdata.Height;
        int dx = data.Offset.X / data.Size, dy = data.Offset.Y / data.Size;
        if (MathF.Abs(dx - (float)cx) > 0.001f || MathF.Abs(dy - (float)cy) > 0.001f || data.Width != cw || data.Height != ch)
            MessageBoxUI.showMsg("数据与地图不一致");

        int Move(int p)
        {
            int c = p % data.Width, r = p / data.Width;
            int px = c + dx, pz = dy - r;
            int nx = px - cx, nz = cy - pz;
            return nx + nz * cw;
        }
        data.Birth = data.Birth >= 0 ? Move(data.Birth) : data.Birth;
        foreach (var m in data.Monster) m.Pos = Move(m.Pos);
        foreach (var g in data.Gate) g.Pos = Move(g.Pos);
        foreach (var d in data.Decorate) d.Pos = Move(d.Pos);
        foreach (var list in new[] { data.Walk, data.Safe, data.Treasure, data.Refuge, data.Battle })
            for (int i = 0; i < list.Count; i++) list[i] = Move(list[i]);

        m_mapdata = data;
        m_mapdata.Size = 0;
        m_mapdata.Offset.X = cx;
        m_mapdata.Offset.Y = cy;
        m_mapdata.Width = cw;
        m_mapdata.Height = ch;
        reCalculateMapData();

        var logic = MapEditorLogic.Instance;
        logic.refreshGridView();
        foreach (var h in listDataMgr)
        {
            h.Data = m_mapdata;
            h.updateGridView();
        }
        logic.setEditorType(MapGridType.CANWALK);
        foreach (var h in listDataMgr) h.Data = m_mapdata;
    }

    public void clearMapData() => setMapData(null);

    /// <summary>Turns the record into file form in place: walk ids as ascending runs, <c>Size</c> 1000, offset in thousandths.</summary>
    public MapData writeMapData()
    {
        var d = m_mapdata;
        if (d.Size != 0) return d;
        d.Walk = ToRuns(d.Walk);
        d.Size = FileCellSize;
        d.Offset.X *= FileCellSize;
        d.Offset.Y *= FileCellSize;
        return d;
    }

    /// <summary>Turns the record back into editor form in place.</summary>
    public void reCalculateMapData()
    {
        var d = m_mapdata;
        if (d.Size > 0)
        {
            d.Offset.X /= d.Size;
            d.Offset.Y /= d.Size;
        }
        d.Size = 0;
        d.Walk = FromRuns(d.Walk);
        foreach (var h in listDataMgr) h.Data = d;
    }

    /// <summary>Sorted ids as inclusive runs first, last; a repeated id ends a run.</summary>
    public static List<int> ToRuns(List<int> ids)
    {
        var sorted = new List<int>(ids);
        sorted.Sort();
        var runs = new List<int>();
        int i = 0;
        while (i < sorted.Count)
        {
            int first = sorted[i], last = first;
            while (i + 1 < sorted.Count && sorted[i + 1] == last + 1) last = sorted[++i];
            runs.Add(first);
            runs.Add(last);
            i++;
        }
        return runs;
    }

    /// <summary>Inclusive runs back to one id each, in run order, each id once.</summary>
    public static List<int> FromRuns(List<int> runs)
    {
        var seen = new HashSet<int>();
        var ids = new List<int>();
        for (int i = 0; i + 1 < runs.Count; i += 2)
            for (long id = runs[i]; id <= runs[i + 1]; id++)
                if (seen.Add((int)id)) ids.Add((int)id);
        return ids;
    }

    public static Framework.Point Point2Tile(int px, int pz, int offsetx, int offsety) => new(px - offsetx, offsety - pz);

    public static Framework.Point Tile2Point(int tx, int tz, int offsetx, int offsety, int size) => new(tx + offsetx / size, offsety / size - tz);
}
