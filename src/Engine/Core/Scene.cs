namespace Engine;

/// <summary>A loaded scene: a name and its root nodes in order.</summary>
public sealed class Scene
{
    internal readonly List<Node> RootList = new();

    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }

    /// <summary>Unique per load: loading the same scene twice gives two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<Node> RootNodes => RootList;

    internal void AddRoot(Node n) { if (!RootList.Contains(n)) RootList.Add(n); }
    internal void RemoveRoot(Node n) => RootList.Remove(n);
    internal int IndexOfRoot(Node n) => RootList.IndexOf(n);

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }
