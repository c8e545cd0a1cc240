using map;

namespace Framework;

/// <summary>The shared part of the holders: the record reference, the mode test and the push of stored cells onto the grid.</summary>
public abstract class GridDataBase : IGridData
{
    public const int Add = 1;
    public const int Remove = 2;

    public MapData Data { get; set; } = new();

    /// <summary>The mode whose edits this holder takes.</summary>
    public abstract MapGridType OwnMode { get; }

    protected static MapEditorLogic Logic => MapEditorLogic.Instance;

    protected static MapGridType Mode => Logic.getCurrentEditorType();

    public abstract void updateGridView();

    public abstract void setGridData(int pos, object? data, int addordel);

    /// <summary>Switches to the holder's mode, then shows each stored cell with its stored value.</summary>
    protected void Show<T>(IEnumerable<T> items, Func<T, int> cell, Func<T, object?> value)
    {
        Logic.setEditorType(OwnMode);
        foreach (var item in items.ToList()) Logic.updateGridView(cell(item), value(item));
    }
}
