namespace TableGen;

/// <summary>A table source that cannot be written, with the file and line at fault.</summary>
public sealed class TableException(string message) : Exception(message);
