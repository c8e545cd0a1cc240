using System.Globalization;

namespace Framework;

/// <summary>
/// The one logging facade of the framework and the game logic. Each line goes to the engine log
/// and, while a log window is open, to that window as "[Info]"/"[Warn]"/"[Err]" followed by the
/// local time and the text.
/// </summary>
public static class Loger
{
    /// <summary>The open log window, if any; the debug overlay registers itself here.</summary>
    public static ILogWindow? Window { get; set; }

    public static void Info(object? obj) => Write(obj, Engine.LogLevel.Info, "[Info]");

    public static void Warn(object? obj) => Write(obj, Engine.LogLevel.Warning, "[Warn]");

    public static void Error(object? obj) => Write(obj, Engine.LogLevel.Error, "[Err]");

    /// <summary>The window line for a text: the tag, then "yyyy-MM-dd HH:mm:ss.fff text" in local time.</summary>
    public static string FormatLine(string tag, DateTime localNow, object? obj) =>
        tag + string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm:ss.fff} {1}", localNow, obj);

    private static void Write(object? obj, Engine.LogLevel level, string tag)
    {
        var text = obj?.ToString() ?? "";
        switch (level)
        {
            case Engine.LogLevel.Info: Engine.Log.Info(text); break;
            case Engine.LogLevel.Warning: Engine.Log.Warning(text); break;
            default: Engine.Log.Error(text); break;
        }
        Window?.AddLine(FormatLine(tag, DateTime.Now, obj));
    }
}

/// <summary>A window that shows log lines (the in-game log overlay).</summary>
public interface ILogWindow
{
    void AddLine(string line);
}
