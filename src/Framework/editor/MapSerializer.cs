using map;
using mystream;

namespace Framework;

/// <summary>
/// Reads and writes map files: one <see cref="MapData"/> in the tagged encoding, nothing else.
/// Saving writes a new file beside the old one and then puts it in its place, keeping the old
/// file as a backup, so a failed save never leaves a half-written map. A file that cannot be read
/// as a map raises <see cref="MapFileException"/> and changes nothing.
/// </summary>
public static class MapSerializer
{
    /// <summary>The suffix of the copy of the previous file that a save keeps.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>The most cells a map may have (a guard against files that are not maps).</summary>
    public const long MaxCells = 4_000_000;

    /// <summary>Called after the new file is written and before it replaces the old one (tests simulate failures here).</summary>
    internal static Action<string>? BeforeReplace;

    public static MapData Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MapFileException($"Cannot read the map file {path}: {e.Message}", e);
        }
        var map = new MapData();
        try { map.Unmarshal(VarData.Create(bytes)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new MapFileException($"{path} is not a map file: {e.Message}", e);
        }
        Check(map, path);
        return map;
    }

    /// <summary>What the editor and the game rely on in a file: a cell size, a grid of sane size and walk runs in order.</summary>
    private static void Check(MapData m, string path)
    {
        if (m.Size <= 0) throw new MapFileException($"{path} is not a map file: it has no cell size.");
        if (m.Width <= 0 || m.Height <= 0 || (long)m.Width * m.Height > MaxCells)
            throw new MapFileException($"{path} is not a map file: a grid of {m.Width} by {m.Height} cells.");
        long cells = (long)m.Width * m.Height;
        for (int i = 0; i + 1 < m.Walk.Count; i += 2)
            if (m.Walk[i] > m.Walk[i + 1] || (long)m.Walk[i + 1] - m.Walk[i] >= cells)
                throw new MapFileException($"{path} is not a map file: walk run {m.Walk[i]}..{m.Walk[i + 1]}.");
    }

    public static void Save(string path, MapData map)
    {
        var bytes = map.Marshal(null).GetBuf();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            BeforeReplace?.Invoke(temp);
            if (File.Exists(full)) File.Copy(full, full + BackupSuffix, true);
            // A rename within one folder replaces the old file in one step.
            File.Move(temp, full, true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
