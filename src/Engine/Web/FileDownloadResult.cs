namespace Engine;

/// <summary>The outcome of a <see cref="FileDownload"/>: the kind, the HTTP status (0 without one), a developer's text on failure, and on success the body's digest and length.</summary>
public sealed record FileDownloadResult(FileDownloadKind Kind, int StatusCode, string? Error, byte[]? Hash, long Length);
