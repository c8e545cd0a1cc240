namespace Engine;

/// <summary>A scene from a scene file: its root trees, built into a scene when it is loaded.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, IReadOnlyList<TemplateNode> roots)
    {
        Name = name;
        Roots = roots;
    }

    public IReadOnlyList<TemplateNode> Roots { get; }

    /// <summary>Builds every root into the active scene (the scene manager makes the new scene active while building).</summary>
    public void Build(Scene scene)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Scene '{Name}' was destroyed with its bundle.");
        foreach (var r in Roots) NodeCloner.Build(r);
    }
}
