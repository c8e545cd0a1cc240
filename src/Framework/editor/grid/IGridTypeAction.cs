namespace Framework;

/// <summary>
/// One cell type's share of a cell: whether an edit in the current editor mode concerns it,
/// setting or clearing its bit, painting the cell and its part of the info text.
/// </summary>
public interface IGridTypeAction
{
    MapGrid GridData { get; set; }

    /// <summary>Repaints after the cell's bits changed.</summary>
    void onGridTypeChanged();

    /// <summary>Repaints after the editor mode changed.</summary>
    void changeEditorMode();

    /// <summary>An add edit (or a stored value being shown) for cell <paramref name="pos"/>.</summary>
    void addGridAttribute(int pos, object? data);

    void removeGridAttribute(int pos, object? data);

    /// <summary>Whether this handler's type is on the cell (and, for most, the cell's colour is not claimed yet).</summary>
    bool checkGridActonType();

    /// <summary>Never called by the editor.</summary>
    void onSelectedAction();

    /// <summary>This handler's part of the info text, "" when it has none.</summary>
    string getDetailText();
}
