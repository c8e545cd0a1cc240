using System.Collections;
using System.Numerics;
using Engine;
using map;

namespace Framework;

/// <summary>
/// The map editor's controller: computes the map frame of a loaded scene from its ground, builds
/// the cell grid over it one row per frame, keeps the cells and the <see cref="MapDataMgr"/>,
/// switches the editor mode and applies add and remove edits to the selected cells, each as one
/// undoable step.
/// </summary>
public sealed class MapEditorLogic : Component
{
    public const string gridGroupName = "GridGroup";
    public const string LogicNodeName = "MapLogic";

    private static MapEditorLogic? instance;

    public readonly MapDataMgr dataMgr = new();
    public MapRaycast? mapRaycast;
    public MapEditorUI? mapEditorUI;
    public Node? m_camera;

    /// <summary>The cell template; the built-in one when the scene sets none.</summary>
    public Template? gridPrefab;

    public readonly List<MapGrid> mapgridList = new();

    /// <summary>The undo and redo steps of the edits on this grid.</summary>
    public readonly MapEditHistory history;

    /// <summary>Picks random cells for random spawns; a test may seed it.</summary>
    public Random random = new();

    /// <summary>True while the grid build is under way.</summary>
    public bool IsBuilding { get; private set; }

    public MapEditorLogic() => history = new MapEditHistory(() => dataMgr, () => mapgridList);

    /// <summary>The controller: the component on the node "MapLogic", both made on first use.</summary>
    public static MapEditorLogic Instance
    {
        get
        {
            if (instance != null && instance.IsAlive && instance.Node.App == EngineApp.Current) return instance;
            var node = Node.FindGlobal(LogicNodeName) ?? new Node(LogicNodeName);
            instance = node.GetComponent<MapEditorLogic>() ?? node.AddComponent<MapEditorLogic>();
            return instance;
        }
    }

    protected override void Awake()
    {
        instance ??= this;
        // The holders are needed as soon as anything edits; they do not wait for the first frame.
        if (dataMgr.listDataMgr.Count == 0) dataMgr.registerDataComponent();
    }

    protected override void Start()
    {
        if (dataMgr.listDataMgr.Count == 0) dataMgr.registerDataComponent();
        m_camera = Node.FindGlobal("Main Camera");
        if (m_camera != null)
        {
            mapRaycast = m_camera.GetComponent<MapRaycast>() ?? m_camera.AddComponent<MapRaycast>();
            if (m_camera.GetComponent<GridPointer>() == null) m_camera.AddComponent<GridPointer>();
        }
        mapEditorUI = Node.FindGlobal("Canvas")?.GetComponentInChildren<MapEditorUI>(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public MapDataMgr getMapDataMgr() => dataMgr;
    public MapData getMapData() => dataMgr.getMapData();

    /// <summary>Places a file-form map onto the grid as one undoable step; the loaded map counts as saved.</summary>
    public void loadMapData(MapData? data)
    {
        history.Begin();
        try { dataMgr.setMapData(data); }
        finally { history.End(); }
        history.MarkSaved();
        mapEditorUI?.updateView();
    }

    // ---- scene and grid ----

    /// <summary>A new scene is in: drop the grid and compute the map frame from the scene's ground.</summary>
    public void onSceneLoaded(string scenename)
    {
        clearMapGrid();
        dataMgr.SceneName = string.IsNullOrEmpty(dataMgr.SceneName) ? scenename : dataMgr.SceneName;
        MeshCollider? ground = null;
        int walk = Layers.NameToLayer(MapGrid.WalkLayerName);
        foreach (var c in Node.App.FindComponents<MeshCollider>())
            if (c.Node.Layer == walk && c.Node.ActiveInHierarchy) { ground = c; break; }
        if (ground == null)
        {
            Loger.Error("Scene has'nt Ground MeshCollider");
            return;
        }
        var box = ground.Node.AddComponent<BoxCollider>();
        IsFraming = true;
        StartCoroutine(ComputeFrame(box));
    }

    /// <summary>True from a scene load until its map frame is known.</summary>
    public bool IsFraming { get; private set; }

    /// <summary>Raised when a scene's map frame is known: offset (left x, top z) and size in whole units.</summary>
    public event Action<Vector2, Vector2>? FrameComputed;

    private IEnumerator ComputeFrame(BoxCollider box)
    {
        yield return WaitForEndOfFrame.Instance;
        try
        {
            if (!box.IsAlive) yield break;
            var (offset, size) = FrameOf(box);
            dataMgr.setMapOffset(offset);
            dataMgr.setMapSize(size);
            Component.Destroy(box);
            IsFraming = false;
            FrameComputed?.Invoke(dataMgr.getMapOffset(), dataMgr.getMapSize());
        }
        finally { IsFraming = false; }
    }

    /// <summary>The map frame of a ground box: (left x, top z) and (width, depth) of its world corners.</summary>
    public static (Vector2 Offset, Vector2 Size) FrameOf(BoxCollider box)
    {
        var node = box.Node;
        var centre = box.Bounds.Center;
        var s = box.Size * node.LossyScale;
        var rot = node.Rotation;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -s.X / 2 : s.X / 2, (i & 2) == 0 ? -s.Y / 2 : s.Y / 2, (i & 4) == 0 ? -s.Z / 2 : s.Z / 2);
            var c = centre + Vector3.Transform(local, rot);
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
        }
        return (new Vector2(minX, maxZ), new Vector2(maxX - minX, maxZ - minZ));
    }

    public void clearMapGrid()
    {
        StopAllCoroutines();
        IsBuilding = false;
        IsFraming = false;
        foreach (var g in mapgridList) if (g.IsAlive) g.ClearHandlers();
        var group = Node.FindGlobal(gridGroupName);
        if (group != null) Node.Destroy(group);
        mapgridList.Clear();
        dataMgr.clearMapData();
        history.Clear();
    }

    public void createMapGrid()
    {
        if (mapgridList.Count > 0 || IsBuilding)
        {
            MessageBoxUI.showMsg("网格已经生成");
            return;
        }
        IsBuilding = true;
        StartCoroutine(BuildGrid());
    }

    private IEnumerator BuildGrid()
    {
        int startFrame = Time.FrameCount;
        float startTime = Time.RealTimeSinceStartup;
        var group = new Node(gridGroupName);
        group.AddComponent<MapGridBatch>().Bind(mapgridList);
        var template = gridPrefab ?? MapGridTemplate.Default;
        var d = dataMgr.getMapData();
        int ox = d.Offset.X, oy = d.Offset.Y, w = d.Width, h = d.Height;
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int id = x + z * w;
                var node = template.Instantiate(group);
                node.LocalPosition = new Vector3(ox + x, 20, oy - z);
                node.Name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var cell = node.AddComponent<MapGrid>();
                cell.setGridId(id);
                cell.GridSelectedHandle += onSelectedGrid;
                cell.createGridOverCallback = onGridCreateOver;
                mapgridList.Add(cell);
            }
            yield return null;
        }
        // The last row's cells test their ground when they start, at the beginning of the next frame.
        yield return null;
        IsBuilding = false;
        Loger.Info($"Grid built: {w}×{h} cells, {dataMgr.getMapData().Walk.Count} on walkable ground, in {Time.FrameCount - startFrame} frames over {Time.RealTimeSinceStartup - startTime:0.00} s");
        history.Clear();
        mapEditorUI?.updateView();
    }

    private void onGridCreateOver(int id, Vector2 position)
    {
        setEditorType(MapGridType.CANWALK);
        dataMgr.setGridData(id, id, GridDataBase.Add);
    }

    // ---- mode ----

    public void setEditorType(MapGridType type)
    {
        var previous = dataMgr.getCurrentEditorType();
        dataMgr.setGridEditorType(type);
        if (type != MapGridType.NONE && type != previous)
            foreach (var g in mapgridList) g.changeEditorMode();
    }

    public MapGridType getCurrentEditorType() => dataMgr.getCurrentEditorType();

    // ---- cells ----

    public MapGrid? getMapGrid(int pos)
    {
        // Cells are listed in id order, so the id is normally the list position.
        if (pos >= 0 && pos < mapgridList.Count && mapgridList[pos].m_Id == pos) return mapgridList[pos];
        foreach (var g in mapgridList) if (g.m_Id == pos) return g;
        Loger.Error("getMapGrid pos " + pos);
        return null;
    }

    public List<MapGrid> getAllMapGrid() => mapgridList;

    public void updateGridView(int pos, object? data) => getMapGrid(pos)?.setAttributeData(pos, data);

    public void refreshGridView()
    {
        foreach (var g in mapgridList)
            if (g.HasType(MapGridType.CANWALK))
            {
                g.m_nGridType = MapGridType.CANWALK;
                g.changeGridType();
            }
    }

    public List<MapGrid> getSelectedGrid()
    {
        var list = new List<MapGrid>();
        foreach (var g in mapgridList) if (g.IsSelected) list.Add(g);
        return list;
    }

    public void clearGridSelected()
    {
        foreach (var g in mapgridList) if (g.IsSelected) g.IsSelected = false;
    }

    public void addSelectedGridData(object? data) => EditSelection(data, GridDataBase.Add);

    public void removeSelectedGridData(object? data) => EditSelection(data, GridDataBase.Remove);

    private void EditSelection(object? data, int addordel)
    {
        var selected = getSelectedGrid();
        if (selected.Count == 0)
        {
            MessageBoxUI.showMsg("未选中网格");
            return;
        }
        history.Begin(selected);
        try
        {
            foreach (var g in selected)
            {
                dataMgr.setGridData(g.m_Id, data, addordel);
                if (addordel == GridDataBase.Add) g.setAttributeData(g.m_Id, data);
                else g.removeAttribute(g.m_Id, data);
            }
        }
        finally { history.End(); }
        mapEditorUI?.updateView();
    }

    /// <summary>Undoes the last edit; false when there is none.</summary>
    public bool Undo()
    {
        var done = history.Undo();
        if (done) mapEditorUI?.updateView();
        return done;
    }

    public bool Redo()
    {
        var done = history.Redo();
        if (done) mapEditorUI?.updateView();
        return done;
    }

    // ---- selection shapes ----

    /// <summary>
    /// Rectangle selection between the cells of two nodes: with <paramref name="nover"/> 0 the
    /// rectangle is previewed (markers shown, selection unchanged); with 1 every cell whose
    /// marker is shown is toggled.
    /// </summary>
    public void calculateRectChoose(Node? t1, Node? t2, int nover)
    {
        var a = CellOf(t1);
        var b = CellOf(t2);
        if (a == null || b == null) return;
        if (nover == 0)
        {
            int w = dataMgr.getMapData().Width;
            if (w <= 0) return;
            int x0 = Math.Min(a.m_Id % w, b.m_Id % w), x1 = Math.Max(a.m_Id % w, b.m_Id % w);
            int z0 = Math.Min(a.m_Id / w, b.m_Id / w), z1 = Math.Max(a.m_Id / w, b.m_Id / w);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    CellAt(x + z * w)?.renderRectChoose();
        }
        else
        {
            foreach (var g in mapgridList)
                if (g.checkRenderChoose()) g.IsSelected = !g.IsSelected;
        }
    }

    private MapGrid? CellOf(Node? node)
    {
        if (node == null) return null;
        var g = node.GetComponent<MapGrid>();
        return g != null && CellAt(g.m_Id) == g ? g : null;
    }

    private MapGrid? CellAt(int id) =>
        id >= 0 && id < mapgridList.Count && mapgridList[id].m_Id == id ? mapgridList[id] : mapgridList.Find(g => g.m_Id == id);

    /// <summary>Grows the selection by a square of <paramref name="radius"/> cells around each selected cell, inside the grid.</summary>
    public void setGridRectSelected(int radius)
    {
        var d = dataMgr.getMapData();
        int w = d.Width, h = d.Height;
        if (w <= 0) return;
        foreach (var g in getSelectedGrid())
        {
            int x = g.m_Id % w, z = g.m_Id / w;
            for (int zz = Math.Max(z - radius, 0); zz <= Math.Min(z + radius, h - 1); zz++)
                for (int xx = Math.Max(x - radius, 0); xx <= Math.Min(x + radius, w - 1); xx++)
                {
                    var c = CellAt(xx + zz * w);
                    if (c != null && !c.IsSelected) c.IsSelected = true;
                }
        }
    }

    /// <summary>Keeps <paramref name="count"/> cells of the selection, chosen at random, and deselects the rest.</summary>
    public void setRandomGridSelect(int count)
    {
        var selected = getSelectedGrid();
        // A uniform shuffle: a sort with a random comparison is neither uniform nor safe (the
        // sort may reject a comparison that contradicts itself).
        for (int i = selected.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (selected[i], selected[j]) = (selected[j], selected[i]);
        }
        for (int i = Math.Max(count, 0); i < selected.Count; i++) selected[i].IsSelected = false;
    }

    public void onSelectedGrid(object? sender, GridEventHandleArgs args)
    {
        if (sender is not MapGrid cell) return;
        mapEditorUI?.onSelectedGrid(args.ID, args.Type, cell.Node.Position);
    }
}
