using System.Runtime.CompilerServices;
using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// Ties a callback to the end of a node (or of a UI object): it runs once when the node is
/// destroyed, or at once when the target is already gone. A node has one binding; binding again
/// replaces the callback.
/// </summary>
public sealed class BindAutoClear : Component
{
    // UI objects have no scene node: each gets a small holder node, destroyed when it is disposed.
    private static readonly ConditionalWeakTable<UIObject, BindAutoClear> UiHolders = new();

    public Action? callback;

    /// <summary>Binds to a scene node; null (after running the callback) when the node is missing.</summary>
    public static BindAutoClear? Created(Node? target, Action callback)
    {
        if (target == null || !target.IsAlive || target.IsDestroying)
        {
            Run(callback);
            return null;
        }
        var b = target.GetComponent<BindAutoClear>() ?? target.AddComponent<BindAutoClear>();
        b.callback = callback;
        return b;
    }

    /// <summary>Binds to the node of a component.</summary>
    public static BindAutoClear? Created(Component? target, Action callback) =>
        Created(target is { IsAlive: true } ? target.Node : null, callback);

    /// <summary>Binds to a UI object: the callback runs when it is disposed.</summary>
    public static BindAutoClear? Created(UIObject? target, Action callback)
    {
        if (target == null || target.IsDisposed)
        {
            Run(callback);
            return null;
        }
        if (UiHolders.TryGetValue(target, out var existing) && existing.IsAlive)
        {
            existing.callback = callback;
            return existing;
        }
        var node = new Node("BindAutoClear:" + target.Name);
        var b = node.AddComponent<BindAutoClear>();
        b.callback = callback;
        UiHolders.AddOrUpdate(target, b);
        target.Disposed += _ => { if (node.IsAlive) Node.Destroy(node); };
        return b;
    }

    protected override void OnDestroy()
    {
        var f = callback;
        callback = null;
        if (f != null) Run(f);
    }

    private static void Run(Action f)
    {
        try { f(); } catch (Exception e) { Loger.Error(e); }
    }
}
