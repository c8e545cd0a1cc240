using System.Numerics;

namespace Engine;

/// <summary>
/// One node of an object template: what a live node is made of, as plain data. Templates never
/// exist as live nodes, so nothing in them is started, stepped or found by component searches.
/// </summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "Node";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>This node and its descendants, depth first, parents first: the order node indices refer to.</summary>
    public IEnumerable<TemplateNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }
}

/// <summary>A component of a template node: its type, enabled flag and member values by name.</summary>
public sealed class TemplateComponent
{
    public TemplateComponent(Type type) => Type = type;

    public Type Type { get; }
    public bool Enabled { get; set; } = true;

    /// <summary>Member name to value, in the order they are applied. See <see cref="NodeCloner"/> for the values.</summary>
    public List<KeyValuePair<string, object?>> Values { get; } = new();
}

/// <summary>A reference to a node of the same template, by its depth-first index.</summary>
public sealed record TemplateNodeRef(int NodeIndex);

/// <summary>A reference to a component of the same template: node index and component index on it.</summary>
public sealed record TemplateComponentRef(int NodeIndex, int ComponentIndex);
