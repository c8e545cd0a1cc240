using System.Collections;
using Engine;

namespace Framework;

/// <summary>
/// A main-thread countdown: callers count pending tasks up and down, and the tool fires once,
/// in the first frame in which nothing is pending, then removes its node.
/// </summary>
public sealed class MultTaskTool : Component
{
    public Action? callback;
    public Func<IEnumerator>? syncback;
    public int task;

    public static MultTaskTool Create(string name, Action? callback)
    {
        var tool = Make(name);
        tool.callback = callback;
        return tool;
    }

    public static MultTaskTool CreateSync(string name, Func<IEnumerator>? callback)
    {
        var tool = Make(name);
        tool.syncback = callback;
        return tool;
    }

    private static MultTaskTool Make(string name)
    {
        var node = new Node(name);
        node.DontDestroyOnLoad();
        return node.AddComponent<MultTaskTool>();
    }

    public void Add() => task++;
    public void Add(int value) => task += value;
    public void Remove() => task--;
    public void Remove(int value) => task -= value;

    /// <summary>Drops both callbacks and removes the node: the tool never fires.</summary>
    public void Destory()
    {
        callback = null;
        syncback = null;
        Node.Destroy(Node);
    }

    protected override void Update()
    {
        if (task > 0 || Node.IsDestroying) return;
        var c = callback;
        var s = syncback;
        callback = null;
        syncback = null;
        try { c?.Invoke(); }
        catch (Exception e) { Loger.Error(e); }
        if (s != null) SyncTool.StartCoroutine(s);
        Node.Destroy(Node);
    }
}
