/*
 * Subscribes to the engine's static log event for as long as the object lives, so it must be
 * disposed to detach the handler and bring back the console setting.
 */
using Engine;

namespace TestSupport;

/// <summary>Collects engine log lines while alive and mutes the console echo.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogLevel Level)> _lines = new();
    private readonly bool _echo;

    public LogCapture()
    {
        // Remembers the setting found here, so that Dispose restores it instead of simply
        // switching the echo on.
        _echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLine;
    }

    /// <summary>
    /// Locked because lines may arrive from other threads while a test reads them; the getters
    /// return copies for the same reason.
    /// </summary>
    private void OnLine(string text, string stack, LogLevel level) { lock (_lines) _lines.Add((text, level)); }

    public List<string> Errors { get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); } }
    public List<string> All { get { lock (_lines) return _lines.Select(l => l.Text).ToList(); } }

    /// <summary>Forgets the lines seen so far.</summary>
    public void Clear() { lock (_lines) _lines.Clear(); }

    public bool Has(string fragment) => All.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.MessageReceived -= OnLine;
        Log.EchoToConsole = _echo;
    }
}
