using game;

namespace Logic;

/// <summary>What the panels show of the player beyond the server's stats: the gear worn (the last weapon and armour used from the bag).</summary>
public static class PlayerState
{
    public static int WeaponId;
    public static int ArmourId;

    /// <summary>The latest stats the server sent (kept on the bus too), or null before the first.</summary>
    public static PlayerStats? Stats => Framework.EventMgr.ins.GetKept(NetEvents.NET_PLAYER_STATS)?.objValue as PlayerStats;
}
