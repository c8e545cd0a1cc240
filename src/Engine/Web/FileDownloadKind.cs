namespace Engine;

/// <summary>How a <see cref="FileDownload"/> ended.</summary>
public enum FileDownloadKind
{
    /// <summary>The whole body lies in the part file.</summary>
    Complete,
    /// <summary>No connection, or it was lost before the body ended.</summary>
    Unreachable,
    /// <summary>The connection stayed silent longer than the stall limit.</summary>
    Stalled,
    /// <summary>404 or 410.</summary>
    NotFound,
    /// <summary>Any other status, or a body of the wrong length.</summary>
    ServerError,
    /// <summary>The server announces a body of another length than the one expected.</summary>
    WrongLength,
    /// <summary>The storage has no room for the body.</summary>
    DiskFull,
    /// <summary>The storage refuses the write (read-only, no permission).</summary>
    NotWritable,
    /// <summary>The caller cancelled.</summary>
    Aborted,
    /// <summary>Internal: the part could not be continued; the download starts over.</summary>
    RangeRefused,
}
