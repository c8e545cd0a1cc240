using map;

namespace Framework;

/// <summary>Gates, one per cell, with the gate number as the edit's value; forbidding a cell removes its gate.</summary>
public sealed class TransportData : GridDataBase
{
    public override MapGridType OwnMode => MapGridType.TRANSPORT;

    public override void updateGridView() => Show(Data.Gate, g => g.Pos, g => g);

    public override void setGridData(int pos, object? data, int addordel)
    {
        var mode = Mode;
        var list = Data.Gate;
        var i = list.FindIndex(g => g.Pos == pos);
        if (mode == MapGridType.FORBIDEN) { if (i >= 0) list.RemoveAt(i); return; }
        if (mode != MapGridType.TRANSPORT) return;
        if (addordel == Add && data is int gateId)
        {
            if (i >= 0) list[i].GateId = gateId;
            else list.Add(new MapGate { Pos = pos, GateId = gateId });
        }
        else if (addordel == Remove && i >= 0) list.RemoveAt(i);
    }
}
