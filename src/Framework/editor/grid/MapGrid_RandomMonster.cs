using Engine;
using map;

namespace Framework;

/// <summary>A random monster spawn cell: only plain walkable cells (nothing else on them) take one.</summary>
public sealed class MapGrid_RandomMonster : MapGridActionBase
{
    /// <summary>The last monster value accepted.</summary>
    public MapMonster? m_data;

    public override MapGridType Bit => MapGridType.RANDOMMONSTER;
    protected override Color Colour => new(0.5f, 0, 0, 1);

    public override void addGridAttribute(int pos, object? data)
    {
        var mode = Mode;
        if (mode == MapGridType.FORBIDEN) Clear();
        else if (mode == MapGridType.RANDOMMONSTER && GridData.m_nGridType == MapGridType.CANWALK && data is MapMonster m)
        {
            m_data = m;
            if (pos == GridData.m_Id) Set();
        }
    }
}
