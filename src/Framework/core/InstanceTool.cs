using Engine;

namespace Framework;

/// <summary>Creates the singleton service components, each on its own child of the persistent node "Manager".</summary>
public static class InstanceTool
{
    public const string ManagerName = "Manager";

    /// <summary>
    /// The live component of type <typeparamref name="T"/> if any exists anywhere (then
    /// <paramref name="name"/> is ignored); otherwise a new one on a new node <paramref name="name"/> under "Manager".
    /// </summary>
    public static T CreateInst<T>(string name) where T : Component, new()
    {
        var manager = GetManager();
        var existing = EngineApp.Current!.FindComponent<T>();
        if (existing != null) return existing;
        var node = new Node(name);
        node.SetParent(manager, false);
        return node.AddComponent<T>();
    }

    /// <summary>The "Manager" node, created and made persistent on first use.</summary>
    public static Node GetManager()
    {
        if (EngineApp.Current == null) throw new InvalidOperationException("No engine app is running.");
        var manager = Node.FindGlobal(ManagerName);
        if (manager != null) return manager;
        manager = new Node(ManagerName);
        manager.DontDestroyOnLoad();
        return manager;
    }
}
