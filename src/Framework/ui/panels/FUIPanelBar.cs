namespace Framework;

/// <summary>
/// The native panel class behind every panel written in the game logic: it makes an object of
/// the named script class and forwards each life-cycle step to that object's method of the same
/// purpose, found by name and parameter count. Installed as <see cref="AppConfig.CreateClazzByName"/>
/// by the start sequence, so panel class names given by the logic are script class names.
/// </summary>
/// <remarks>
/// A script panel class offers the instance methods "InitPanelParam"(bar, window, view),
/// "OnBarInit"(bool), "OnBarMoveToTop"(bool), "OnSetData"(object), "OnBarSetListener"(),
/// "OnBarClose"(bool) and "RemoveAllEventListenerAndChild"(). Failures inside them reach the
/// caller unchanged (the panel manager logs them).
/// </remarks>
public sealed class FUIPanelBar : FPanelBase
{
    /// <summary>The script type, from the script host's loaded logic.</summary>
    public readonly Type uitype;

    /// <summary>The script object, an instance of <see cref="uitype"/>; the same for the bar's whole life.</summary>
    public readonly object ui;

    // The domain the object was made in: later calls go to it even if the host loads another logic meanwhile.
    private readonly ScriptDomain domain;

    /// <summary>
    /// Makes the script object of class <paramref name="clazz"/> (a full name). A name the
    /// logic does not define, or no loaded logic at all, fails here rather than giving no panel.
    /// </summary>
    public FUIPanelBar(string clazz)
    {
        domain = ILMain.appdomain ?? throw new InvalidOperationException("FUIPanelBar: no logic assembly is loaded; cannot make the script panel " + clazz);
        uitype = domain.GetType(clazz);
        ui = domain.CreateInstance(uitype);
    }

    /// <summary>A new bar over the script class <paramref name="Name"/>; <paramref name="go"/> is ignored.</summary>
    public static object CreateClazzByName(string Name, object? go = null) => new FUIPanelBar(Name);

    public override object? GetRunTimeObject() => ui;

    public override void OnInit(bool isFirst)
    {
        // The script learns its bar, window and view once, before it hears of its first initialisation.
        if (isFirst) Call("InitPanelParam", this, window, view);
        Call("OnBarInit", isFirst);
    }

    public override void OnMoveToTop(bool isTop) => Call("OnBarMoveToTop", isTop);

    public override void OnSetData(object? data) => Call("OnSetData", data);

    public override void SetListener() => Call("OnBarSetListener");

    public override void OnClear(bool isDestory) => Call("OnBarClose", isDestory);

    /// <summary>The script drops its registrations (those made through this bar included) itself.</summary>
    public override void RemoveAllEventListenerAndChild() => Call("RemoveAllEventListenerAndChild");

    private void Call(string method, params object?[] args) =>
        domain.Invoke(domain.GetMethod(uitype, method, args.Length), ui, args);
}
