namespace Framework;

/// <summary>The process-wide configuration that the start sequence fills and other parts read.</summary>
public sealed class AppConfig
{
    private static AppConfig? _ins;

    public static AppConfig ins => _ins ??= new AppConfig();

    /// <summary>When true, assets load by their source paths instead of from bundles.</summary>
    public bool IsEditor = false;

    public bool IsDebug = true;

    /// <summary>Builds a panel class by name for a view node; the start sequence installs the script factory.</summary>
    public Func<string, object?, object?> CreateClazzByName = CreateByTypeName;

    /// <summary>Resource root for loading by source path in editor mode.</summary>
    public string? ResRootPath = "Assets/ResAB/";

    /// <summary>Makes the window of a panel (panel id, animation kind); the UI package's plain window by default.</summary>
    public Func<int, int, object?> CreateWindow = (_, _) => new Widgets.UIWindow();

    /// <summary>Starts the game: attaches the script host. Run by the start sequence or by the hot update when it ends.</summary>
    public Action GameStartFunc = () => { };

    /// <summary>
    /// The default panel-class factory: a class of the loaded assemblies by full or short name,
    /// made with a constructor taking the view, or without arguments; a component class (a
    /// canvas panel) is added to the view's node instead.
    /// </summary>
    public static object? CreateByTypeName(string name, object? view)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = asm.GetType(name, false);
            if (type == null)
            {
                foreach (var t in SafeTypes(asm))
                    if (t.Name == name) { type = t; break; }
            }
            if (type == null || type.IsAbstract) continue;
            // Component classes (canvas panels) are added to their node, not constructed alone.
            if (typeof(Engine.Component).IsAssignableFrom(type))
            {
                if (view is Engine.Node node) return node.AddComponent(type);
                continue;
            }
            if (view != null && type.GetConstructor(new[] { view.GetType() }) != null)
                return Activator.CreateInstance(type, view);
            if (type.GetConstructor(Type.EmptyTypes) != null) return Activator.CreateInstance(type);
        }
        Loger.Error("CreateClazzByName: no class " + name);
        return null;
    }

    private static Type[] SafeTypes(System.Reflection.Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
