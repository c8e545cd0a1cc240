using System.Globalization;
using Engine;

namespace Client;

/// <summary>Copies every engine log line to a file (created or truncated) while open; lines are flushed as written.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();
    private bool closed;

    private LogFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        writer = new StreamWriter(path, append: false) { AutoFlush = true };
        Log.MessageReceived += OnLine;
    }

    /// <summary>Opens the file; a path that cannot be written fails with a message that names it.</summary>
    public static LogFile Open(string path)
    {
        try { return new LogFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("Cannot write the log file " + path + ": " + e.Message, e);
        }
    }

    // Log lines come from any thread (receive threads, workers).
    private void OnLine(string text, string stack, LogLevel level)
    {
        var tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        lock (gate)
        {
            if (closed) return;
            writer.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + tag + "] " + text);
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLine;
        lock (gate)
        {
            if (closed) return;
            closed = true;
            writer.Dispose();
        }
    }
}
