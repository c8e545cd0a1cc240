namespace Content;

/// <summary>Sources that cannot be built; the message says what and where.</summary>
public sealed class BuildException(string message) : Exception(message);
