using System.Numerics;
using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// One editor cell: a flat tile, a 3D label and a selection marker. It carries the cell's type
/// bits, shows them through its twelve type handlers, tests the ground under it once when it
/// starts, and reports hover and clicks to the controller through <see cref="GridSelectedHandle"/>.
/// </summary>
public class MapGrid : Component
{
    public MapGridType m_nGridType;
    public MapGridType m_nGridShowType;
    public bool bRenderLock;
    public int m_Id = -1;
    private bool isSelected;
    /// <summary>The tile's renderer when the template has one of its own (the built-in template leaves drawing to the grid's batch).</summary>
    public MeshRenderer? m_render;

    /// <summary>The colour the cell's types painted it.</summary>
    public Color TileColor = Color.White;
    public TextLabel3D? m_textmesh;
    public Node? m_selectedeffect;
    public CreateGridOver? createGridOverCallback;
    public readonly List<IGridTypeAction> renderComponetArr = new();

    /// <summary>The batch that draws this cell, and the cell's place in it.</summary>
    internal MapGridBatch? batch;
    internal int batchIndex = -1;

    /// <summary>Tells the batch that the cell's colour, marker or activity changed.</summary>
    public void MarkDirty() => batch?.MarkDirty(batchIndex);

    /// <summary>Raised on hover (every frame the pointer is over the cell) and when a click toggled the selection.</summary>
    public event EventHandler<GridEventHandleArgs>? GridSelectedHandle;

    /// <summary>The layer the ground test looks for.</summary>
    public const string WalkLayerName = "Walk";

    // The id is set by the grid build before the cell's first frame, so the hook runs in Start.
    protected override void Start() => OnCreate();

    /// <summary>Finds the cell's parts, tests the ground and creates the type handlers.</summary>
    protected virtual void OnCreate()
    {
        m_render = Node.GetComponent<MeshRenderer>() ?? Node.GetComponentInChildren<MeshRenderer>(true);
        m_textmesh = Node.GetComponentInChildren<TextLabel3D>(true);
        m_selectedeffect = Node.Find("SelectEffect");
        IsSelected = false;
        calculateCanWalk();
        addRenderComponent();
    }

    /// <summary>
    /// The per-frame hook of a cell; it does nothing, so the cells do not take part in the
    /// engine's frame step at all (a grid has tens of thousands of them).
    /// </summary>
    protected virtual void OnFrame() { }

    public virtual void onRaycastHit() { }

    public void addRenderComponent()
    {
        renderComponetArr.Clear();
        foreach (var h in MapGridActionBase.CreateAll())
        {
            h.GridData = this;
            renderComponetArr.Add(h);
        }
    }

    public void setGridId(int id) => m_Id = id;
    public int getId() => m_Id;
    public MapGridType getGridType() => m_nGridType;
    public MeshRenderer? getRender() => m_render;
    public TextLabel3D? getTextRender() => m_textmesh;
    public Node? getSelectEffect() => m_selectedeffect;

    public bool IsSelected
    {
        get => isSelected;
        set
        {
            isSelected = value;
            m_selectedeffect?.SetActive(value);
            MarkDirty();
        }
    }

    public bool HasType(MapGridType type) => (m_nGridType & type) != 0;

    public void addGridType(MapGridType type)
    {
        m_nGridType |= type;
        m_nGridShowType = type;
        changeGridType();
    }

    public void removeGridType(MapGridType type)
    {
        m_nGridType &= ~type;
        changeGridType();
    }

    public void refreshGridType()
    {
        if (!HasType(MapGridType.CANWALK)) return;
        m_nGridType = MapGridType.CANWALK;
        changeGridType();
    }

    public virtual void changeGridType()
    {
        foreach (var h in renderComponetArr) h.onGridTypeChanged();
    }

    public void changeEditorMode()
    {
        foreach (var h in renderComponetArr) h.changeEditorMode();
    }

    public void setAttributeData(int pos, object? data)
    {
        foreach (var h in renderComponetArr) h.addGridAttribute(pos, data);
    }

    public void removeAttribute(int pos, object? data)
    {
        foreach (var h in renderComponetArr) h.removeGridAttribute(pos, data);
    }

    public string getGridDetailText()
    {
        foreach (var h in renderComponetArr)
        {
            var t = h.getDetailText();
            if (!string.IsNullOrEmpty(t)) return t;
        }
        return "";
    }

    /// <summary>Whether the current mode's type is on the cell and <paramref name="checktype"/> is that mode: then it keeps the colour.</summary>
    public bool checkRenderLock(MapGridType checktype)
    {
        var mode = MapEditorLogic.Instance.getCurrentEditorType();
        bRenderLock = (mode & m_nGridType) != 0 && checktype == mode;
        return bRenderLock;
    }

    /// <summary>Shows the selection marker as a drag preview without selecting.</summary>
    public void renderRectChoose()
    {
        if (m_selectedeffect == null || m_selectedeffect.ActiveSelf) return;
        m_selectedeffect.SetActive(true);
        MarkDirty();
    }

    public bool checkRenderChoose() => m_selectedeffect != null && m_selectedeffect.ActiveSelf;

    // ---- pointer ----

    /// <summary>The pointer entered the cell's collider; with the primary button held that paints.</summary>
    public void OnPointerEnter(bool primaryHeld)
    {
        if (primaryHeld) dealSelected();
    }

    public void OnPointerDown() => dealSelected();

    /// <summary>Every frame while the pointer is over the cell.</summary>
    public void OnPointerOver() => GridSelectedHandle?.Invoke(this, new GridEventHandleArgs(m_Id, (int)m_nGridType, GridEventHandleArgs.Hover));

    public void dealSelected()
    {
        if (Canvas.IsPointerOverUI()) return;
        IsSelected = !IsSelected;
        GridSelectedHandle?.Invoke(this, new GridEventHandleArgs(m_Id, (int)m_nGridType, GridEventHandleArgs.Click));
    }

    // ---- ground ----

    /// <summary>
    /// The cell is walkable when at least three of its four corners stand over ground on the
    /// "Walk" layer; otherwise it is switched off and stops reporting.
    /// </summary>
    public void calculateCanWalk()
    {
        var p = Node.Position;
        var down = -Node.Up;
        int walkLayer = Layers.NameToLayer(WalkLayerName);
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(p.X + ((i & 1) == 0 ? -0.5f : 0.5f), p.Y - 0.5f, p.Z + ((i & 2) == 0 ? -0.5f : 0.5f));
            foreach (var hit in Physics.RaycastAll(corner, down, float.PositiveInfinity, Physics.AllLayers))
                if (hit.Node.Layer == walkLayer) { count++; break; }
        }
        if (count < 3)
        {
            Node.SetActive(false);
            MarkDirty();
            GridSelectedHandle = null;
        }
        else
        {
            m_nGridType |= MapGridType.CANWALK;
            m_nGridShowType = MapGridType.CANWALK;
            changeGridType();
            createGridOverCallback?.Invoke(m_Id, new Vector2(p.X, p.Z));
        }
        Node.LocalScale = new Vector3(0.8f);
    }

    /// <summary>The cell's label, made on first use when the template has none.</summary>
    public TextLabel3D EnsureLabel()
    {
        if (m_textmesh != null) return m_textmesh;
        var node = new Node("Label") { Layer = Node.Layer };
        node.SetParent(Node, false);
        node.LocalPosition = new Vector3(0, 0.05f, 0);
        var text = node.AddComponent<TextLabel3D>();
        text.LineHeight = 0.55f;
        text.FontSize = 40;
        text.Billboard = true;
        // Red reads on every cell colour, the black of forbidden cells included.
        text.Color = new Color(1f, 0.1f, 0.1f, 1);
        text.Visible = false;
        m_textmesh = text;
        return text;
    }

    /// <summary>Drops every listener (the grid is being cleared).</summary>
    public void ClearHandlers() => GridSelectedHandle = null;
}
