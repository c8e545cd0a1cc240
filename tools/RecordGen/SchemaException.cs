namespace RecordGen;

/// <summary>A schema that cannot be generated; the message names the file and line.</summary>
public sealed class SchemaException(string message) : Exception(message);
