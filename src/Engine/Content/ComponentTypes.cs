using System.Reflection;

namespace Engine;

/// <summary>
/// Resolves the component type names used in template and scene files: a registered alias, a
/// full type name, or the short name of a component type in any loaded assembly.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> Known = new(StringComparer.Ordinal);

    /// <summary>Registers a name (for instance a short name that several assemblies share) for a component type.</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        lock (Known) Known[name] = type;
    }

    public static Type? Resolve(string name)
    {
        lock (Known)
            if (Known.TryGetValue(name, out var t)) return t;
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(name, false);
            if (t != null && IsComponent(t)) { found = t; break; }
            foreach (var c in SafeTypes(asm))
                if (c.Name == name && IsComponent(c)) { found = c; break; }
            if (found != null) break;
        }
        if (found != null) lock (Known) Known[name] = found;
        return found;
    }

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
