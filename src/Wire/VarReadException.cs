namespace mystream;

/// <summary>
/// A body could not be read: a field arrived with another kind than the record expects, the data
/// ended inside a value, or a count in the data promises more than the bytes that remain.
/// </summary>
public sealed class VarReadException : Exception
{
    /// <summary>The text of a typed read that met a field of another kind.</summary>
    public const string TagError = "VAR DATA READ TAG ERROR";

    public VarReadException(string message) : base(message) { }

    public VarReadException(string message, Exception inner) : base(message, inner) { }
}
