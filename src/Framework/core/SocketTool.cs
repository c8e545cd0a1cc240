using System.Reflection;

namespace Framework;

/// <summary>
/// Routes every received message to the logic's dispatcher, the class-level method
/// "SocketMgr"."RunHandler"(id, body, decoded object or null), bypassing the network client's
/// own handler registry.
/// </summary>
public sealed class SocketTool
{
    private static SocketTool? _ins;

    public static SocketTool ins => _ins ??= new SocketTool();

    /// <summary>The logic method that <see cref="Init"/> bound.</summary>
    public MethodInfo? runfunc;

    public void Init()
    {
        var domain = ILMain.appdomain ?? throw new InvalidOperationException("No logic assembly is loaded.");
        var type = domain.GetType("SocketMgr");
        var method = domain.GetMethod(type, "RunHandler", 3);
        if (!method.IsStatic) throw new MissingMethodException("SocketMgr.RunHandler must be a class-level (static) method.");
        runfunc = method;
        SocketBase.ins.RunHandlerFunc = Bind(domain, method);
    }

    // The common signature binds to a direct delegate; any other (say a body typed as object)
    // goes through the domain's call. Either way a failure reaches the dispatcher as thrown.
    private static Action<uint, byte[]?, object?> Bind(ScriptDomain domain, MethodInfo method)
    {
        var p = method.GetParameters();
        if (method.ReturnType == typeof(void) && p[0].ParameterType == typeof(uint) && p[1].ParameterType == typeof(byte[]) && p[2].ParameterType == typeof(object))
            return method.CreateDelegate<Action<uint, byte[]?, object?>>();
        return (id, body, obj) => domain.Invoke(method, null, id, body, obj);
    }
}
