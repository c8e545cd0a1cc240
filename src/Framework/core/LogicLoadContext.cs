using System.Reflection;
using System.Runtime.Loader;

namespace Framework;

/// <summary>
/// The collectible load context of the logic assembly. Every reference the logic makes to the
/// client's own assemblies (Engine, Widgets, Framework and the runtime) resolves to the copy the
/// client already runs, so the logic and the framework share one set of types and statics; the
/// logic never brings copies of its own.
/// </summary>
public sealed class LogicLoadContext : AssemblyLoadContext
{
    public LogicLoadContext() : base("logic", isCollectible: true) { }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var asm in Default.Assemblies)
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, asm.GetName())) return asm;
        // Not loaded yet: the default context loads the client's own copy (for instance Widgets
        // before any panel was shown). Returning null hands the request to it.
        return null;
    }
}
