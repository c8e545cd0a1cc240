using Engine;

namespace Framework;

/// <summary>The mini map's placement numbers of a map scene, set in the scene and read by the game logic.</summary>
public sealed class MiniMapValueTool : Component
{
    public int offsetX;
    public int offsetY;
    public int rate;
}
