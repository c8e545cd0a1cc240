using game;

namespace DevServer.World;

/// <summary>A player or monster on a map, as the server keeps it. Positions in thousandths.</summary>
public sealed class WorldActor
{
    public required int Id { get; init; }
    public required int Kind { get; init; }
    public int ConfigId { get; init; }
    public string Name { get; set; } = "";
    public required GameMap Map { get; set; }

    // A straight move from (FromX, FromZ) at StartMs towards (ToX, ToZ) at Speed per second.
    public long FromX, FromZ, ToX, ToZ, StartMs;
    public int Speed;
    public int Angle;

    public int Hp, MaxHp, Level = 1, Attack, Defence;
    public bool Dead;
    public long NextActMs;

    // Monsters: where they spawned and how far they roam, in cells; when they come back after dying.
    public int SpawnCell, Radius, RefreshMs, Exp;
    public IReadOnlyList<int> Drops = [];
    public long RespawnAtMs;

    public const int KindPlayer = 1, KindMonster = 2;

    /// <summary>Where the actor is at <paramref name="nowMs"/> along its current move.</summary>
    public (long X, long Z) PositionAt(long nowMs)
    {
        if (Speed <= 0) return (ToX, ToZ);
        var dx = ToX - FromX;
        var dz = ToZ - FromZ;
        var length = Math.Sqrt((double)dx * dx + (double)dz * dz);
        if (length < 1) return (ToX, ToZ);
        var walked = Speed * (nowMs - StartMs) / 1000.0;
        if (walked >= length) return (ToX, ToZ);
        return (FromX + (long)(dx * walked / length), FromZ + (long)(dz * walked / length));
    }

    public void Place(long x, long z, long nowMs)
    {
        FromX = ToX = x;
        FromZ = ToZ = z;
        StartMs = nowMs;
        Speed = 0;
    }

    public void MoveTo(long toX, long toZ, int speed, long nowMs)
    {
        var (x, z) = PositionAt(nowMs);
        FromX = x;
        FromZ = z;
        ToX = toX;
        ToZ = toZ;
        Speed = speed;
        StartMs = nowMs;
        if (toX != x || toZ != z) Angle = (int)Math.Round(Math.Atan2(toX - x, toZ - z) * 180 / Math.PI + 360) % 360;
    }

    public ActorInfo Info(long nowMs)
    {
        var (x, z) = PositionAt(nowMs);
        return new ActorInfo { Id = Id, Kind = Kind, ConfigId = ConfigId, Name = Name, X = (int)x, Z = (int)z, Angle = Angle, Hp = Hp, MaxHp = MaxHp, Level = Level };
    }

    public ActorMove Move(long nowMs)
    {
        var (x, z) = PositionAt(nowMs);
        return new ActorMove { Id = Id, X = (int)x, Z = (int)z, ToX = (int)ToX, ToZ = (int)ToZ, Speed = Speed };
    }
}
