using game;

namespace Logic;

/// <summary>The player's state as the panels read it: the latest stats the server sent (kept on the bus).</summary>
public static class PlayerState
{
    /// <summary>The latest stats, or null before the first.</summary>
    public static PlayerStats? Stats => Framework.EventMgr.ins.GetKept(NetEvents.NET_PLAYER_STATS)?.objValue as PlayerStats;

    /// <summary>The weapon worn (an item row), 0 for none.</summary>
    public static int WeaponId => Stats?.WeaponId ?? 0;

    /// <summary>The armour worn (an item row), 0 for none.</summary>
    public static int ArmourId => Stats?.ArmourId ?? 0;
}
