namespace Framework;

/// <summary>The payload of "TOUCH_TARGET_GROUND": the ground point in thousandths of a world unit, truncated.</summary>
public sealed class TouchMoveEvent(int x, int y, int z)
{
    public int x = x;
    public int y = y;
    public int z = z;

    public override string ToString() => $"TouchMoveEvent({x}, {y}, {z})";
}
