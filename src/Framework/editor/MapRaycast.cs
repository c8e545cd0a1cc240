using Engine;

namespace Framework;

/// <summary>
/// Rectangle selection with the right mouse button, on the editor camera: the cell under the
/// pointer when the button goes down is one corner, the cell under it while held the other; the
/// rectangle is previewed while dragging and toggled when the button comes up.
/// </summary>
public sealed class MapRaycast : Component
{
    /// <summary>How far the pointer ray reaches, in world units.</summary>
    public const float RayLength = 300f;

    /// <summary>The drag's start and end nodes.</summary>
    public readonly Node?[] rightButtonHit = new Node?[2];

    protected override void Update()
    {
        var logic = MapEditorLogic.Instance;
        if (Input.GetMouseButtonDown(1)) rightButtonHit[0] = NodeUnderPointer();
        if (Input.GetMouseButtonUp(1))
        {
            logic.calculateRectChoose(rightButtonHit[0], rightButtonHit[1], 1);
            rightButtonHit[0] = rightButtonHit[1] = null;
        }
        else if (Input.GetMouseButton(1))
        {
            var under = NodeUnderPointer();
            if (under != null) rightButtonHit[1] = under;
            if (rightButtonHit[0] != null && rightButtonHit[1] != null) logic.calculateRectChoose(rightButtonHit[0], rightButtonHit[1], 0);
        }
    }

    private Node? NodeUnderPointer()
    {
        var cam = Node.GetComponent<Camera>();
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(new System.Numerics.Vector2(Input.MousePosition.X, Input.MousePosition.Y));
        return Physics.Raycast(ray, out var hit, RayLength) ? hit.Node : null;
    }
}
