namespace DevServer.World;

/// <summary>What the server remembers of an account while it runs: progress, bag and gear.</summary>
public sealed class PlayerState
{
    public int Level = 1, Exp, Gold = 20, Kills;
    public int WeaponId = 1001, ArmourId = 2001;
    public readonly Dictionary<int, int> Bag = new() { [1001] = 1, [2001] = 1, [3001] = 3 };
    public readonly HashSet<int> VisitedMaps = new();
    public int LastMapId;

    public int ExpNext => 100 * Level;
}
