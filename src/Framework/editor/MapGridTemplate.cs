using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// The built-in cell template: a collider for the pointer (the grid's batch draws the tile in the
/// cell's colour), and a "SelectEffect" node that is
/// active while the cell is selected (the grid's batch draws the marker). Labels are made when a
/// cell first shows one (<see cref="MapGrid.EnsureLabel"/>): most cells never do.
/// </summary>
public static class MapGridTemplate
{
    private static Template? _default;

    public static Template Default => _default ??= Build();

    private static Template Build()
    {
        var root = new Node("Grid");
        root.SetActive(false);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0.1f, 1);

        // The marker is drawn by the grid's batch; the node only carries the marker's state.
        var select = new Node("SelectEffect");
        select.SetParent(root, false);
        select.SetActive(false);

        // The live tree only serves to capture the template; it is not kept.
        var template = Template.FromNode(root);
        template.Root.Active = true;
        Node.DestroyImmediate(root);
        return template;
    }
}
