namespace Engine;

/// <summary>An object template (prefab): a node tree kept as data, instantiated as live node trees.</summary>
public sealed class Template : Asset
{
    public Template(TemplateNode root, string name = "")
    {
        Root = root;
        Name = name.Length > 0 ? name : root.Name;
    }

    public TemplateNode Root { get; }

    /// <summary>Makes a live copy in the active scene, under <paramref name="parent"/> when given.</summary>
    public Node Instantiate(Node? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Name}' was destroyed with its bundle.");
        return NodeCloner.Build(Root, parent);
    }

    /// <summary>A template holding a snapshot of a live node tree.</summary>
    public static Template FromNode(Node node) => new(NodeCloner.Capture(node), node.Name);
}
