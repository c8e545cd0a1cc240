using Engine;

namespace Framework;

/// <summary>
/// What most cell type handlers share: a bit, a colour, an optional label, the usual edit rules
/// (forbidding clears the bit, an edit in the handler's own mode sets or clears it) and the paint
/// step that lets the current mode's type claim the cell's colour.
/// </summary>
public abstract class MapGridActionBase : IGridTypeAction
{
    public MapGrid GridData { get; set; } = null!;

    /// <summary>The handler's type bit.</summary>
    public abstract MapGridType Bit { get; }

    protected abstract Color Colour { get; }

    /// <summary>The label this type shows; null keeps whatever label is shown.</summary>
    protected virtual string? Label => null;

    /// <summary>Whether a forbid edit clears this type from the cell.</summary>
    protected virtual bool ClearedByForbid => true;

    protected static MapGridType Mode => MapEditorLogic.Instance.getCurrentEditorType();

    protected bool HasBit => GridData.HasType(Bit);

    /// <summary>The twelve handlers in painting (and info text) order.</summary>
    public static IGridTypeAction[] CreateAll() =>
    [
        new MapGrid_Block(), new MapGrid_CanWalk(), new MapGrid_Born(), new MapGrid_Forbiden(),
        new MapGrid_Monster(), new MapGrid_SafeArea(), new MapGrid_Transport(), new MapGrid_Decorate(),
        new MapGrid_RandomMonster(), new MapGrid_Treasure(), new MapGrid_Refuge(), new MapGrid_Battle(),
    ];

    public virtual void onGridTypeChanged() => Paint();

    public virtual void changeEditorMode() => Paint();

    protected virtual void Paint()
    {
        if (!checkGridActonType()) return;
        GridData.checkRenderLock(Bit);
        SetColour(Colour);
        if (Label is { } l) SetLabel(l);
    }

    protected void SetColour(Color c)
    {
        if (GridData.TileColor == c) return;
        GridData.TileColor = c;
        if (GridData.m_render != null) GridData.m_render.Material.Color = c;
        GridData.MarkDirty();
    }

    protected void SetLabel(string text)
    {
        if (GridData.m_textmesh == null && text.Length == 0) return;
        var label = GridData.EnsureLabel();
        label.Text = text;
        // Most cells show no label; an empty one is not drawn at all.
        label.Visible = text.Length > 0;
    }

    public virtual bool checkGridActonType() => HasBit && !GridData.bRenderLock;

    protected void Set() => GridData.addGridType(Bit);

    // Clearing a bit the cell does not have would only repaint the cell as it already is.
    protected void Clear()
    {
        if (HasBit) GridData.removeGridType(Bit);
    }

    public virtual void addGridAttribute(int pos, object? data)
    {
        var mode = Mode;
        if (mode == MapGridType.FORBIDEN && ClearedByForbid) Clear();
        else if (mode == Bit) Set();
    }

    public virtual void removeGridAttribute(int pos, object? data)
    {
        if (Mode == Bit) Clear();
    }

    public void onSelectedAction() => throw new NotImplementedException("onSelectedAction is not used by the editor.");

    public virtual string getDetailText() => "";
}
