using Framework;
using game;
using Logic;
using mystream;

/// <summary>
/// The logic's network dispatcher: the script host routes every received message here. Bodies
/// are decoded as records of the game family and raised on the event bus under
/// <see cref="NetEvents"/> names, with the message id in intValue and the record in objValue.
/// </summary>
public static class SocketMgr
{
    public static void RunHandler(uint id, byte[]? data, object? obj)
    {
        IVarData? record = obj as IVarData;
        if (record == null)
        {
            try
            {
                record = ProtoInit.Unmarshal(id, data ?? Array.Empty<byte>()) as IVarData;
            }
            catch (Exception e)
            {
                // A body that does not decode is the server's fault; drop it and keep the connection.
                Loger.Error("SocketMgr: message " + id + " (" + (data?.Length ?? 0) + " bytes) does not decode: " + e.Message);
                return;
            }
        }
        var name = record == null ? null : NetEvents.For((ProtoId)id);
        if (record == null || name == null)
        {
            Loger.Warn("SocketMgr: message " + id + " is not one the client handles (" + (data?.Length ?? 0) + " bytes)");
            return;
        }
        EventMgr.ins.Dispatch(name, new EventData((int)id, null, 0, record));
    }
}
