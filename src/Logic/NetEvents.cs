using Framework;
using game;

namespace Logic;

/// <summary>The bus events the logic raises for messages from the game server.</summary>
public static class NetEvents
{
    public const string NET_WELCOME = "NET_WELCOME";
    public const string NET_LOGIN_REP = "NET_LOGIN_REP";
    public const string NET_PONG_REP = "NET_PONG_REP";
    public const string NET_CHAT_BROADCAST = "NET_CHAT_BROADCAST";
    public const string NET_SERVER_PUSH = "NET_SERVER_PUSH";
    /// <summary>The session's state changed: the <see cref="NetState"/> in intValue, the player's text in strValue.</summary>
    public const string NET_STATE = "NET_STATE";

    /// <summary>Marks the events that carry state (rather than happenings) as kept on the bus.</summary>
    public static void KeepState()
    {
        EventMgr.ins.Keep(NET_STATE);
        EventMgr.ins.Keep(NET_SERVER_PUSH);
    }

    /// <summary>The event of a server message, or null for one the client never receives.</summary>
    public static string? For(ProtoId id) => id switch
    {
        ProtoId.Welcome => NET_WELCOME,
        ProtoId.LoginRep => NET_LOGIN_REP,
        ProtoId.PongRep => NET_PONG_REP,
        ProtoId.ChatBroadcast => NET_CHAT_BROADCAST,
        ProtoId.ServerPush => NET_SERVER_PUSH,
        _ => null,
    };
}
