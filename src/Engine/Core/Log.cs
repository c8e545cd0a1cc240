using System.Diagnostics;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log. Every line goes to the message hook (the framework's log window and tests
/// listen there) and, unless muted, to the console.
/// </summary>
public static class Log
{
    /// <summary>Raised on the calling thread for every line: text, stack trace (errors only), level.</summary>
    public static event Action<string, string, LogLevel>? MessageReceived;

    /// <summary>Echo lines to standard error. Tests switch this off to keep their output readable.</summary>
    public static bool EchoToConsole { get; set; } = true;

    private static readonly object ConsoleLock = new();

    public static void Info(string text) => Write(text, "", LogLevel.Info);

    public static void Warning(string text) => Write(text, "", LogLevel.Warning);

    public static void Error(string text) => Write(text, new StackTrace(1, false).ToString(), LogLevel.Error);

    public static void Exception(Exception e) => Write(e.GetType().Name + ": " + e.Message, e.StackTrace ?? "", LogLevel.Error);

    private static void Write(string text, string stack, LogLevel level)
    {
        if (EchoToConsole)
        {
            lock (ConsoleLock)
            {
                Console.Error.WriteLine(level switch
                {
                    LogLevel.Info => "[info] ",
                    LogLevel.Warning => "[warn] ",
                    _ => "[error] ",
                } + text);
            }
        }
        // A failing listener must not turn one log line into a crash of the caller.
        var hook = MessageReceived;
        if (hook == null) return;
        foreach (var d in hook.GetInvocationList())
        {
            try { ((Action<string, string, LogLevel>)d)(text, stack, level); }
            catch (Exception e) { if (EchoToConsole) Console.Error.WriteLine("[error] log listener failed: " + e.Message); }
        }
    }
}
