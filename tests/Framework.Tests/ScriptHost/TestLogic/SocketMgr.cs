/*
 * Logs a handler call's id, hex body and object, but throws before logging when the id is
 * FailingId.
 */
using Framework;

public static class SocketMgr
{
    public const uint FailingId = 666;

    public static void RunHandler(uint id, byte[] data, object obj)
    {
        if (id == FailingId) throw new InvalidOperationException("testlogic: handler failure");
        Loger.Info("testlogic: handler id=" + id + " body=" + Convert.ToHexString(data) + " obj=" + (obj ?? "null"));
    }
}
