using System.Reflection;
using Engine;

namespace Framework;

/// <summary>
/// Reaches a platform class by its name, the way the engine's Java bridge does on Android: a
/// class is looked up in a registry of platform classes, its static object "currentSDK" is read
/// and a method is called on it by name and argument count. On the desktop the registry holds
/// the development SDK under the publisher's class name; inside the editor no platform class
/// exists. Answers come back as messages to a scene node (<see cref="SendMessage"/>).
/// </summary>
public static class SdkBridge
{
    private static readonly Dictionary<string, Type> Classes = new(StringComparer.Ordinal)
    {
        [SdkMgr.JavaClass] = typeof(DevPlatformSdk),
    };

    /// <summary>Makes <paramref name="type"/> the platform class known as <paramref name="className"/>.</summary>
    public static void Register(string className, Type type)
    {
        lock (Classes) Classes[className] = type;
    }

    /// <summary>Removes a platform class (as on a build without the SDK).</summary>
    public static void Unregister(string className)
    {
        lock (Classes) Classes.Remove(className);
    }

    /// <summary>Calls <paramref name="method"/> on the class's "currentSDK"; any failure throws with a message.</summary>
    public static object? Call(string className, string method, object?[] args)
    {
        if (AppConfig.ins.IsEditor) throw new InvalidOperationException("no platform SDK inside the editor");
        Type? type;
        lock (Classes) Classes.TryGetValue(className, out type);
        if (type == null) throw new InvalidOperationException("class " + className + " not found");
        var field = type.GetField("currentSDK", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new InvalidOperationException("class " + className + " has no field currentSDK");
        var target = field.GetValue(null) ?? throw new InvalidOperationException(className + ".currentSDK is null");
        var m = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length)
            ?? throw new MissingMethodException("method " + method + " with " + args.Length + " arguments not found on " + className);
        try { return m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    /// <summary>
    /// Delivers <paramref name="method"/>(<paramref name="value"/>) to the components of the node
    /// named <paramref name="nodeName"/> at the start of the next frame, on the main thread, as the
    /// platform's answers arrive. Thread-safe. A missing node or method is logged and dropped.
    /// </summary>
    public static void SendMessage(string nodeName, string method, string? value)
    {
        var app = EngineApp.Current;
        if (app == null) return;
        app.Post(() => Deliver(nodeName, method, value));
    }

    private static void Deliver(string nodeName, string method, string? value)
    {
        var node = Node.FindGlobal(nodeName);
        if (node == null)
        {
            Loger.Warn("SendMessage " + method + ": no node " + nodeName);
            return;
        }
        foreach (var c in node.GetComponents<Component>())
        {
            var m = c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == (value == null ? 0 : 1));
            if (m == null) continue;
            try { m.Invoke(c, value == null ? null : new object?[] { value }); }
            catch (TargetInvocationException e) { Loger.Error(e.InnerException ?? e); }
            return;
        }
        Loger.Warn("SendMessage: no receiver of " + method + " on " + nodeName);
    }
}
