using Engine;

namespace Framework;

/// <summary>A persistent node whose destruction runs a callback (the base of debugging overlays such as <see cref="GuideTool"/>).</summary>
public class MonoTool : Component
{
    /// <summary>Run once when the component is destroyed.</summary>
    public Action? _destroy;

    /// <summary>A new persistent node <paramref name="name"/> with a <see cref="MonoTool"/> that runs <paramref name="destroyFunc"/> when destroyed.</summary>
    public static MonoTool Create(string name, Action? destroyFunc) => Create<MonoTool>(name, destroyFunc);

    /// <summary>The same with a component class derived from <see cref="MonoTool"/>.</summary>
    public static T Create<T>(string name, Action? destroyFunc) where T : MonoTool, new()
    {
        var node = new Node(name);
        var tool = node.AddComponent<T>();
        tool._destroy = destroyFunc;
        node.AddComponent<DontDestroy>();
        return tool;
    }

    protected override void OnDestroy()
    {
        var f = _destroy;
        _destroy = null;
        if (f == null) return;
        try { f(); } catch (Exception e) { Loger.Error(e); }
    }
}
