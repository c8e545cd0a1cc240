using Engine;

namespace Framework;

/// <summary>
/// Tells the cell under the pointer about the pointer, on the editor camera: entering a cell
/// with the primary button held or pressing it on a cell toggles the cell, and every frame over
/// a cell reports the hover.
/// </summary>
public sealed class GridPointer : Component
{
    private MapGrid? _over;

    protected override void Update()
    {
        var cam = Node.GetComponent<Camera>();
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new System.Numerics.Vector2(Input.MousePosition.X, Input.MousePosition.Y));
        MapGrid? cell = null;
        if (Physics.Raycast(ray, out var hit, MapRaycast.RayLength)) cell = hit.Node.GetComponent<MapGrid>();
        if (cell != null && !cell.IsActiveAndEnabled) cell = null;
        if (cell != _over)
        {
            _over = cell;
            // A press on the cell is handled below; entering with the button held is a drag.
            if (cell != null && !Input.GetMouseButtonDown(0)) cell.OnPointerEnter(Input.GetMouseButton(0));
        }
        if (cell == null) return;
        if (Input.GetMouseButtonDown(0)) cell.OnPointerDown();
        cell.OnPointerOver();
    }
}
