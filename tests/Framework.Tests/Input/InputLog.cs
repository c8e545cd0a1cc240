/*
 * Subscribes to input keys on the shared event bus when constructed and appends the key, finger id
 * and position of each event to one list, which tests then compare for order and content.
 */
using System.Numerics;
using Framework;

namespace Framework.Tests.Input;

/// <summary>Records every input event from the bus, in order.</summary>
public sealed class InputLog
{
    public static readonly string[] Keys =
    {
        InputMgr.TOUCH_DOWN, InputMgr.TOUCH_MOVE, InputMgr.TOUCH_MOVE_DELTA, InputMgr.TOUCH_UP, InputMgr.TOUCH_CLICK,
        InputMgr.TOUCH_MOVE_RIGHT, InputMgr.TOUCH_MOVE_LEFT, InputMgr.TOUCH_MOVE_TOP, InputMgr.TOUCH_MOVE_BOTTOM,
    };

    public readonly List<(string Key, int Id, Vector2 Pos)> Events = new();

    public InputLog(params string[] keys)
    {
        // Without arguments the log listens to the whole Keys array. It never unsubscribes; the
        // RemoveListenerAll call in FrameworkHost detaches it.
        foreach (var k in keys.Length == 0 ? Keys : keys)
            EventMgr.ins.AddListener(k, (key, data) =>
            {
                var e = (InputMgr.EventData)data!.objValue!;
                Events.Add((key, e.fingerId, e.pos));
            });
    }

    public IEnumerable<string> Names => Events.Select(e => e.Key);

    public int Count(string key) => Events.Count(e => e.Key == key);

    public void Clear() => Events.Clear();
}
