namespace Framework;

/// <summary>
/// Values the program was started with that the game logic may use instead of its shipped
/// settings (for instance the game server of a local run). Set by the client before the start
/// scene loads; keys and meaning belong to the logic. Values may be secret and are never logged.
/// </summary>
public static class LaunchArgs
{
    private static readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public static void Set(string key, string? value)
    {
        lock (values)
        {
            if (value == null) values.Remove(key);
            else values[key] = value;
        }
    }

    public static string? Get(string key)
    {
        lock (values) return values.TryGetValue(key, out var v) ? v : null;
    }

    public static void Clear()
    {
        lock (values) values.Clear();
    }
}
