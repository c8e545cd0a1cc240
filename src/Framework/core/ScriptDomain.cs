using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Framework;

/// <summary>
/// The loaded logic assembly and the calls into it: types by full name, instances made with
/// their parameterless constructor, methods by name and parameter count. The .NET runtime runs
/// the logic itself, so delegates, classes derived from framework types and value types need no
/// registration. Failures thrown by logic code reach the caller as they were thrown.
/// </summary>
public sealed class ScriptDomain
{
    private const BindingFlags AnyMethod = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly LogicLoadContext context;
    private readonly ConcurrentDictionary<(Type, string, int), MethodInfo> methods = new();

    private ScriptDomain(LogicLoadContext context, Assembly assembly)
    {
        this.context = context;
        Assembly = assembly;
    }

    /// <summary>The logic assembly.</summary>
    public Assembly Assembly { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Loads an assembly image from <paramref name="image"/> (read from its current position)
    /// into a new collectible context. Anything that is not a managed assembly is refused with
    /// a <see cref="BadImageFormatException"/> that says why, before the runtime sees it.
    /// </summary>
    public static ScriptDomain Load(Stream image)
    {
        var start = image.Position;
        CheckImage(image);
        image.Position = start;
        var ctx = new LogicLoadContext();
        try
        {
            return new ScriptDomain(ctx, ctx.LoadFromStream(image));
        }
        catch
        {
            ctx.Unload();
            throw;
        }
    }

    /// <summary>Throws unless the stream holds a PE image with metadata that defines an assembly.</summary>
    public static void CheckImage(Stream image)
    {
        try
        {
            using var pe = new PEReader(image, PEStreamOptions.LeaveOpen | PEStreamOptions.PrefetchEntireImage);
            if (!pe.HasMetadata) throw new BadImageFormatException("the image has no managed metadata (a native library?)");
            if (!pe.GetMetadataReader().IsAssembly) throw new BadImageFormatException("the image is a module, not an assembly");
        }
        catch (BadImageFormatException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            throw new BadImageFormatException("not a valid assembly image: " + e.Message, e);
        }
    }

    /// <summary>The type of this full name in the logic assembly; a name it does not define fails.</summary>
    public Type GetType(string fullName) =>
        FindType(fullName) ?? throw new TypeLoadException("类型不存在: " + fullName + " (not in " + Assembly.GetName().Name + ")");

    public Type? FindType(string fullName) => Assembly.GetType(fullName, throwOnError: false);

    /// <summary>A new instance made with the type's parameterless constructor.</summary>
    public object CreateInstance(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>
    /// The method of this name with exactly <paramref name="paramCount"/> parameters, instance or
    /// class-level, declared on the type or inherited; the most derived one wins. Results are cached.
    /// </summary>
    public MethodInfo GetMethod(Type type, string name, int paramCount) =>
        methods.GetOrAdd((type, name, paramCount), static key =>
        {
            var (t, n, count) = key;
            MethodInfo? best = null;
            foreach (var m in t.GetMethods(AnyMethod))
            {
                if (m.Name != n || m.IsGenericMethodDefinition || m.GetParameters().Length != count) continue;
                if (best == null || IsMoreDerived(m.DeclaringType!, best.DeclaringType!)) best = m;
            }
            return best ?? throw new MissingMethodException(t.FullName + "." + n + " with " + count + " parameter(s) does not exist");
        });

    private static bool IsMoreDerived(Type a, Type b) => a != b && a.IsSubclassOf(b);

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/> (null for a class-level method).</summary>
    public object? Invoke(MethodInfo method, object? target, params object?[]? args) =>
        method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

    /// <summary>Finds and calls the method of this name and parameter count on <paramref name="target"/>.</summary>
    public object? Call(object target, string name, params object?[] args) =>
        Invoke(GetMethod(target.GetType(), name, args.Length), target, args);

    /// <summary>
    /// Lets the runtime collect the logic once nothing refers to it any more (listeners on the
    /// event bus, delegates held by the framework and running routines keep it alive).
    /// </summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        methods.Clear();
        context.Unload();
    }
}
