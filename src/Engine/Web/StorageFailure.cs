namespace Engine;

/// <summary>Tells a full disk from a storage that refuses writes, by the operating system's error code.</summary>
public static class StorageFailure
{
    // ENOSPC and EDQUOT on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] DiskFullCodes = OperatingSystem.IsWindows() ? new[] { 0x27, 0x70 } : new[] { 28, 122 };

    public static bool IsDiskFull(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is not IOException) continue;
            int code = x.HResult & 0xFFFF;
            if (Array.IndexOf(DiskFullCodes, code) >= 0) return true;
            if (x.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || x.Message.Contains("quota", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
