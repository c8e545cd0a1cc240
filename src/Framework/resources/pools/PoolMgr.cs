/*
 * Holds one shared pool per record type. A pool builds a record only when none is idle, and the 10
 * presizes its queue without limiting it.
 */
namespace Framework;

/// <summary>The process-wide pools of the framework's short-lived records.</summary>
public static class PoolMgr
{
    public static readonly ObjectPool<EventData> eventData = new(() => new EventData(0, null, 0, null), 10);
    public static readonly ObjectPool<DelayTool.DelayItem> delayData = new(() => new DelayTool.DelayItem(), 10);
    public static readonly ObjectPool<ResMgr.ResItem> resData = new(() => new ResMgr.ResItem(), 10);
    public static readonly ObjectPool<ABItem> abData = new(() => new ABItem(), 10);
    public static readonly ObjectPool<ABTask> abTask = new(() => new ABTask(), 10);
}
