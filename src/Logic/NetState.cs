namespace Logic;

/// <summary>Where the session with the game server stands (the intValue of <see cref="NetEvents.NET_STATE"/>).</summary>
public enum NetState
{
    Connecting,
    Connected,
    LoggingIn,
    LoggedIn,
    Refused,
    Disconnected,
}
