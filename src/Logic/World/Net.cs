using Framework;
using mystream;

namespace Logic;

/// <summary>Sends the logic's requests to the game server.</summary>
public static class Net
{
    /// <summary>Sends <paramref name="msg"/> when connected; false (and nothing sent) otherwise.</summary>
    public static bool Send(IVarData msg)
    {
        var net = SocketBase.ins;
        if (!net.IsConnect()) return false;
        net.Send(msg.GetId(), msg.Marshal(null).GetBuf());
        return true;
    }
}
