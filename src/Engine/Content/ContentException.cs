namespace Engine;

/// <summary>Content that cannot be read: bad JSON, an unknown component type, a value of the wrong shape.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
