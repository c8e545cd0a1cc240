using Engine;

namespace Framework;

/// <summary>Builds canvas panels: the panel class component by name, and panels from object templates.</summary>
public static class UICreateTool
{
    /// <summary>The class name that stands for a plain <see cref="UPanelBase"/> (a panel without code of its own).</summary>
    public const string PlainViewName = "ViewBehaviour";

    /// <summary>Adds to <paramref name="go"/> a component of the program's own class called <paramref name="Name"/>; null (logged) when there is none.</summary>
    public static object? CreateClazzByName(string Name, Node? go = null)
    {
        var type = ComponentTypes.Resolve(Name);
        if (type == null || go == null)
        {
            Loger.Error("UICreateTool.CreateClazzByName: no component class " + Name + (go == null ? " (no node)" : ""));
            return null;
        }
        return go.AddComponent(type);
    }

    /// <summary>Loads the template <paramref name="ui"/> from bundle <paramref name="ab"/> and builds the panel on the instance.</summary>
    public static void CreateDomByName(string ui, string ab, string clazz, Action<UPanelBase?, bool> func)
    {
        var res = ResMgr.ins;
        if (res == null) { Loger.Error("UICreateTool: no resource manager for " + ui); func(null, true); return; }
        res.LoadRes(ui, ab, obj =>
        {
            if (obj is Node node) CreateDomByUI(node, clazz, DropOrphan(node, func));
            else
            {
                Loger.Error("UICreateTool: " + ui + " (" + ab + ") is not an object template");
                func(null, true);
            }
        }, isUsePool: false, autoRemoveAB: true, isRemoveResOnZeroUsed: true);
    }

    /// <summary>Builds the panel of a template already in memory on a new instance of it.</summary>
    public static void CreateDomByTemplate(Template template, string clazz, Action<UPanelBase?, bool> func)
    {
        var node = template.Instantiate();
        CreateDomByUI(node, clazz, DropOrphan(node, func));
    }

    // An instance made here that got no panel class would stay in the scene with nobody to close it.
    private static Action<UPanelBase?, bool> DropOrphan(Node node, Action<UPanelBase?, bool> func) => (panel, first) =>
    {
        if (panel == null) Node.Destroy(node);
        func(panel, first);
    };

    /// <summary>The node's panel when it has one (not first), else a new one of class <paramref name="clazz"/> (first).</summary>
    public static void CreateDomByUI(Node ui, string clazz, Action<UPanelBase?, bool> func)
    {
        if (ui.GetComponent<UPanelBase>() is { } existing) { func(existing, false); return; }
        UPanelBase? panel;
        if (clazz == PlainViewName) panel = ui.AddComponent<UPanelBase>();
        else panel = AppConfig.ins.CreateClazzByName(clazz, ui) as UPanelBase;
        func(panel, true);
    }
}
