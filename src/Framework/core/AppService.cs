using Engine;

namespace Framework;

/// <summary>
/// The one instance of a service per running app, behind a class-level <c>ins</c>. It is made on
/// first use while an app runs; a new app (a restart, a test) gets a new one instead of one that
/// refers to the old app's nodes; once a component service is destroyed (at shutdown) it is not
/// made again for that app. Main thread only.
/// </summary>
public sealed class AppService<T> where T : class
{
    private readonly Func<EngineApp, T?> _make;
    private EngineApp? _app;
    private T? _ins;

    public AppService(Func<EngineApp, T?> make) => _make = make;

    /// <summary>The instance; null while no app runs or after the service was destroyed.</summary>
    public T? Get()
    {
        var ins = Current();
        return ins is Component { IsAlive: false } ? null : ins;
    }

    /// <summary>
    /// The instance for callers that cannot do without one: throws while no app runs; after the
    /// service was destroyed it is still the (inert) destroyed instance.
    /// </summary>
    public T Require() =>
        (EngineApp.Current == null ? null : Current())
        ?? throw new InvalidOperationException("No engine app is running: " + typeof(T).Name + " is not available.");

    private T? Current()
    {
        var app = EngineApp.Current;
        if (app == null) return null;
        if (_app != app)
        {
            _app = app;
            _ins = _make(app);
        }
        return _ins;
    }
}

/// <summary>Makers of the usual services.</summary>
public static class AppService
{
    /// <summary>A service component on its own child <paramref name="name"/> of "Manager" (or any existing one).</summary>
    public static AppService<T> UnderManager<T>(string name) where T : Component, new() =>
        new(_ => InstanceTool.CreateInst<T>(name));
}
