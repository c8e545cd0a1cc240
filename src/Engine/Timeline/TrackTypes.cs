using System.Reflection;

namespace Engine.Timeline;

/// <summary>
/// Resolves the track type names of timeline sources: a registered name, a full type name, or
/// the short name of a concrete <see cref="TrackAsset"/> type in any loaded assembly, so a track
/// type defined above the engine plugs in by being loaded.
/// </summary>
public static class TrackTypes
{
    private static readonly Dictionary<string, Type> Known = new(StringComparer.Ordinal);

    /// <summary>Registers a name for a track type (for instance a short name two assemblies share).</summary>
    public static void Register(string name, Type type)
    {
        if (!IsTrack(type)) throw new ArgumentException($"{type.FullName} is not a concrete track type.", nameof(type));
        lock (Known) Known[name] = type;
    }

    public static Type? Resolve(string name)
    {
        lock (Known)
            if (Known.TryGetValue(name, out var t)) return t;
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(name, false);
            if (t != null && IsTrack(t)) { found = t; break; }
            foreach (var c in SafeTypes(asm))
                if (c.Name == name && IsTrack(c)) { found = c; break; }
            if (found != null) break;
        }
        if (found != null) lock (Known) Known[name] = found;
        return found;
    }

    private static bool IsTrack(Type t) => typeof(TrackAsset).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null;

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
