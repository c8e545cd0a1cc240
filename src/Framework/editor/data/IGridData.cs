using map;

namespace Framework;

/// <summary>One kind of map content kept in the edited <see cref="MapData"/>; every cell edit is offered to every holder.</summary>
public interface IGridData
{
    MapData Data { get; set; }

    /// <summary>Switches the editor to the holder's own mode and shows every stored position on the grid.</summary>
    void updateGridView();

    /// <summary>Applies one edit of cell <paramref name="pos"/>: <paramref name="addordel"/> 1 adds, 2 removes.</summary>
    void setGridData(int pos, object? data, int addordel);
}
