namespace Framework;

/// <summary>A map file that cannot be read or is not a map.</summary>
public sealed class MapFileException : Exception
{
    public MapFileException(string message, Exception? inner = null) : base(message, inner) { }
}
