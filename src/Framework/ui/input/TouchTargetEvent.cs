using Engine;

namespace Framework;

/// <summary>The payload of "TOUCH_TARGET_ACTOR": the actor picked and the node whose collider was hit.</summary>
public sealed class TouchTargetEvent(Component actor, Node node)
{
    public Component actor = actor;
    public Node node = node;

    public override string ToString() => $"TouchTargetEvent({actor})";
}
