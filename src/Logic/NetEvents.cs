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
    public const string NET_ENTER_MAP_REP = "NET_ENTER_MAP_REP";
    public const string NET_ACTOR_APPEAR = "NET_ACTOR_APPEAR";
    public const string NET_ACTOR_LEAVE = "NET_ACTOR_LEAVE";
    public const string NET_ACTOR_MOVE = "NET_ACTOR_MOVE";
    public const string NET_SKILL_CAST = "NET_SKILL_CAST";
    public const string NET_HIT_REP = "NET_HIT_REP";
    public const string NET_PLAYER_STATS = "NET_PLAYER_STATS";
    /// <summary>The session's state changed: the <see cref="NetState"/> in intValue, the player's text in strValue.</summary>
    public const string NET_STATE = "NET_STATE";

    /// <summary>Marks the events that carry state (rather than happenings) as kept on the bus.</summary>
    public static void KeepState()
    {
        EventMgr.ins.Keep(NET_STATE);
        EventMgr.ins.Keep(NET_SERVER_PUSH);
        // The role, bag and quest panels open long after the stats arrived.
        EventMgr.ins.Keep(NET_PLAYER_STATS);
    }

    /// <summary>The event of a server message, or null for one the client never receives.</summary>
    public static string? For(ProtoId id) => id switch
    {
        ProtoId.Welcome => NET_WELCOME,
        ProtoId.LoginRep => NET_LOGIN_REP,
        ProtoId.PongRep => NET_PONG_REP,
        ProtoId.ChatBroadcast => NET_CHAT_BROADCAST,
        ProtoId.ServerPush => NET_SERVER_PUSH,
        ProtoId.EnterMapRep => NET_ENTER_MAP_REP,
        ProtoId.ActorAppear => NET_ACTOR_APPEAR,
        ProtoId.ActorLeave => NET_ACTOR_LEAVE,
        ProtoId.ActorMove => NET_ACTOR_MOVE,
        ProtoId.SkillCast => NET_SKILL_CAST,
        ProtoId.HitRep => NET_HIT_REP,
        ProtoId.PlayerStats => NET_PLAYER_STATS,
        _ => null,
    };
}
