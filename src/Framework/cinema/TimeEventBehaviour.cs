using Engine.Timeline;

namespace Framework;

/// <summary>
/// The settings of one timeline event clip: when the timeline's time enters the clip, one bus
/// event <see cref="EventKey"/> is dispatched with the first value that is set, in the order
/// <see cref="intVal"/> (above 0), <see cref="fVal"/> (above 0), <see cref="strVal"/> (not empty),
/// <see cref="objVal"/> (present), or with no data when none is.
/// </summary>
public sealed class TimeEventBehaviour : PlayableBehaviour
{
    public const string DefaultKey = "TimeLineEvent";

    public string EventKey = DefaultKey;
    public int intVal;
    public float fVal;
    public string strVal = "";
    public object? objVal;

    public override void OnBehaviourPlay(Playable playable, FrameData info) => Fire();

    /// <summary>Dispatches the clip's event now. A failing listener is logged; the timeline goes on.</summary>
    public void Fire()
    {
        var bus = EventMgr.ins;
        var key = string.IsNullOrEmpty(EventKey) ? DefaultKey : EventKey;
        try
        {
            if (intVal > 0) bus.DispatchInt(key, intVal);
            else if (fVal > 0) bus.DispatchFloat(key, fVal);
            else if (!string.IsNullOrEmpty(strVal)) bus.DispatchStr(key, strVal);
            else if (objVal != null) bus.DispatchObj(key, objVal);
            else bus.Dispatch(key);
        }
        catch (Exception e)
        {
            Loger.Error("TimeEvent " + key + ": " + e);
        }
    }
}
