using System.Numerics;
using Engine;

namespace Framework;

public sealed partial class APath
{
    /// <summary>Name of the root node that holds the debug cubes.</summary>
    public const string WalkToolName = "WalkTool";

    /// <summary>Height the ground probe of a debug cube starts from.</summary>
    private const float ProbeHeight = 50;

    private static readonly Color WalkBoxColor = new(1, 1, 1, 0.2f);

    /// <summary>Shows every walkable cell as a translucent cube on the ground (replacing an earlier view).</summary>
    public void ShowWalkBox()
    {
        HideWalkBox();
        var root = new Node(WalkToolName);
        var material = WalkBoxMaterial();
        for (int x = 0; x < width; x++)
            for (int z = 0; z < height; z++)
                if (walk[x][z]) AddBox(root, material, x, z);
    }

    /// <summary>Shows the cells of a path as translucent cubes on the ground (replacing an earlier view).</summary>
    public void ShowWalkPath(IEnumerable<Point>? path)
    {
        HideWalkBox();
        var root = new Node(WalkToolName);
        if (path == null) return;
        var material = WalkBoxMaterial();
        foreach (var p in path) AddBox(root, material, p.x, p.z);
    }

    /// <summary>Removes the debug view, if one is shown.</summary>
    public void HideWalkBox()
    {
        var app = EngineApp.Current;
        if (app == null) return;
        foreach (var scene in app.Scenes.LoadedScenes)
            foreach (var n in scene.RootNodes.ToArray())
                // Destruction waits for the end of the frame: skip views already on their way out.
                if (n.Name == WalkToolName && !n.IsDestroying) Node.Destroy(n);
    }

    private static Material WalkBoxMaterial() => new("Sprites/Default") { Name = "WalkBox", Color = WalkBoxColor };

    private void AddBox(Node root, Material material, int x, int z)
    {
        var box = new Node("box");
        box.SetParent(root, false);
        box.Position = GTool.GetGround(new Vector3((offsetx + x * size) * 0.001f, ProbeHeight, (offsety - z * size) * 0.001f));
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cube;
        r.Material = material;
    }
}
