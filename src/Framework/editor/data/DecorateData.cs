/*
 * Finds a cell's decoration by a linear search on its position, then overwrites, appends or
 * removes that one entry, so an edit here adds no second entry for a cell.
 */
using map;

namespace Framework;

/// <summary>Decorations, at most one per cell; changed in decoration mode only (forbidding a cell keeps its decoration).</summary>
public sealed class DecorateData : GridDataBase
{
    public override MapGridType OwnMode => MapGridType.DECORATE;

    public override void updateGridView() => Show(Data.Decorate, d => d.Pos, d => d);

    public override void setGridData(int pos, object? data, int addordel)
    {
        if (Mode != MapGridType.DECORATE) return;
        var list = Data.Decorate;
        var i = list.FindIndex(d => d.Pos == pos);
        // An add whose value is not a MapDecorate changes nothing, since the removal branch needs
        // Remove.
        if (addordel == Add && data is MapDecorate value)
        {
            if (i >= 0)
            {
                // Fields are copied into the stored entry, which keeps its Pos; value.Pos is
                // ignored.
                list[i].DecorateId = value.DecorateId;
                list[i].Scale = value.Scale;
                list[i].Collide = value.Collide;
            }
            else list.Add(new MapDecorate { Pos = pos, DecorateId = value.DecorateId, Scale = value.Scale, Collide = value.Collide });
        }
        else if (addordel == Remove && i >= 0) list.RemoveAt(i);
    }
}
