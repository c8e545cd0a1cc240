using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// The built-in cell template: a flat white tile with a collider for the pointer, a label that
/// faces the camera and a translucent "SelectEffect" overlay shown while the cell is selected.
/// </summary>
public static class MapGridTemplate
{
    private static Template? _default;
    private static Mesh? _tile;

    /// <summary>A one-unit square facing up in two triangles: a grid draws thousands of them.</summary>
    public static Mesh Tile => _tile ??= new Mesh("GridTile",
        [new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        [0, 1, 2, 0, 2, 3]);

    public static Template Default => _default ??= Build();

    private static Template Build()
    {
        var root = new Node("Grid");
        root.SetActive(false);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0.1f, 1);

        var tile = new Node("Tile");
        tile.SetParent(root, false);
        tile.AddComponent<MeshRenderer>().Mesh = Tile;
        tile.GetComponent<MeshRenderer>()!.Material = Material.FromColor(Color.White, "Unlit/Color");

        var select = new Node("SelectEffect");
        select.SetParent(root, false);
        select.LocalPosition = new Vector3(0, 0.02f, 0);
        var sr = select.AddComponent<MeshRenderer>();
        sr.Mesh = Tile;
        sr.Material = Material.FromColor(new Color(1f, 0.45f, 0.05f, 0.55f), "Sprites/Default");
        select.SetActive(false);

        var label = new Node("Label");
        label.SetParent(root, false);
        label.LocalPosition = new Vector3(0, 0.05f, 0);
        var text = label.AddComponent<TextLabel3D>();
        text.LineHeight = 0.55f;
        text.FontSize = 40;
        text.Billboard = true;
        // Red reads on every cell colour, the black of forbidden cells included.
        text.Color = new Color(1f, 0.1f, 0.1f, 1);

        // The live tree only serves to capture the template; it is not kept.
        var template = Template.FromNode(root);
        template.Root.Active = true;
        Node.DestroyImmediate(root);
        return template;
    }
}
