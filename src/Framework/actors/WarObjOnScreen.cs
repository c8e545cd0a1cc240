using Engine;

namespace Framework;

/// <summary>
/// Tells whether a world object was drawn by any camera since the previous frame, and reports
/// each change. Sits on the node of the object's first renderer, where the render step's
/// "about to draw" notice arrives.
/// </summary>
public sealed class WarObjOnScreen : Component
{
    [NoCopy] public Action<bool>? onStateChange;
    [NoCopy] public float lastTime, curtTime;

    [NoCopy] public bool IsOnScreen { get; private set; }

    /// <summary>Adds the component beside the first renderer under <paramref name="obj"/>; null when it has none.</summary>
    public static WarObjOnScreen? Create(Node obj, Action<bool>? statechange)
    {
        var r = obj.GetComponentInChildren<Renderer>(true);
        if (r == null) return null;
        var c = r.Node.GetComponent<WarObjOnScreen>() ?? r.Node.AddComponent<WarObjOnScreen>();
        c.onStateChange = statechange;
        return c;
    }

    public void setStateChangeFun(Action<bool>? callback) => onStateChange = callback;

    protected override void Start()
    {
        IsOnScreen = false;
        // Nothing drawn yet: the first look must not count an old render.
        lastTime = curtTime = -1;
    }

    // The frame number rather than the game time: two frames of a paused game share one game time.
    protected override void OnWillRenderObject() => curtTime = Engine.Time.FrameCount;

    protected override void Update()
    {
        bool now = curtTime != lastTime;
        lastTime = curtTime;
        if (now == IsOnScreen) return;
        IsOnScreen = now;
        onStateChange?.Invoke(now);
    }
}
