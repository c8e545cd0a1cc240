using System.Text;
using Engine;

namespace Client;

/// <summary>Copies every engine log line to a file (appended, flushed per line, so a killed run keeps its log).</summary>
public static class LogFile
{
    private static StreamWriter? _writer;
    private static readonly object Sync = new();

    public static void Open(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        lock (Sync)
        {
            if (_writer != null) return;
            _writer = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        Log.MessageReceived += Write;
    }

    // Lines may come from worker threads; the lock keeps them whole.
    private static void Write(string text, string stack, LogLevel level)
    {
        lock (Sync)
        {
            if (_writer == null) return;
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {text}");
            if (level == LogLevel.Error && stack.Length > 0) _writer.WriteLine(stack.TrimEnd());
        }
    }
}
