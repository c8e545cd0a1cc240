using Engine;

namespace Framework;

/// <summary>The birth point: green, and it keeps its colour in every mode.</summary>
public sealed class MapGrid_Born : MapGridActionBase
{
    public override MapGridType Bit => MapGridType.BORN;
    protected override Color Colour => new(0, 1, 0, 1);
    protected override string? Label => "出生";

    protected override void Paint()
    {
        if (!checkGridActonType()) return;
        base.Paint();
        GridData.bRenderLock = true;
    }

    public override string getDetailText() => HasBit ? "出生点" : "";
}
