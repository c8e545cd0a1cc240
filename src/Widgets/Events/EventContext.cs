namespace Widgets;

/// <summary>What a listener receives. Contexts are reused after the dispatch; do not keep them.</summary>
public sealed class EventContext
{
    private static readonly Stack<EventContext> Pool = new();

    /// <summary>The dispatcher whose listener runs now.</summary>
    public EventDispatcher? Sender { get; internal set; }

    /// <summary>The object the event started at (differs from the sender while bubbling).</summary>
    public object? Initiator { get; internal set; }

    public string Type { get; internal set; } = "";
    public object? Data { get; internal set; }

    /// <summary>The input behind the event, or null for events not caused by input.</summary>
    public InputEvent? InputEvent { get; internal set; }

    internal bool PropagationStopped;
    internal bool DefaultPrevented;
    internal bool TouchCaptured;

    /// <summary>Stops bubbling to the parents.</summary>
    public void StopPropagation() => PropagationStopped = true;

    /// <summary>Tells the sender to skip its built-in reaction (a button does not toggle, for example).</summary>
    public void PreventDefault() => DefaultPrevented = true;

    public bool IsDefaultPrevented => DefaultPrevented;

    /// <summary>
    /// Called from a touch-begin listener: the sender then receives the moves and the end of this
    /// touch even when the pointer leaves it.
    /// </summary>
    public void CaptureTouch() => TouchCaptured = true;

    internal static EventContext Get()
    {
        var c = Pool.Count > 0 ? Pool.Pop() : new EventContext();
        c.PropagationStopped = c.DefaultPrevented = c.TouchCaptured = false;
        return c;
    }

    internal static void Return(EventContext c)
    {
        c.Sender = null; c.Initiator = null; c.Data = null; c.InputEvent = null;
        Pool.Push(c);
    }
}
