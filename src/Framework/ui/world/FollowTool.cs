using Engine;

namespace Framework;

/// <summary>Keeps this node at another node's position, after the frame's movement.</summary>
public sealed class FollowTool : Component
{
    public Node? target;

    protected override void LateUpdate()
    {
        if (target == null || !target.IsAlive) return;
        Node.Position = target.Position;
    }
}
