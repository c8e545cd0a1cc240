/*
 * Gives a test a running headless engine with its own folders and a record of what was logged.
 * Creating it hooks the log and starts the host; disposing undoes both and deletes the folders, so
 * use it in a using statement.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A headless host over fresh temporary folders, removed again on dispose.</summary>
public sealed class TestHost : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly List<(string Text, LogLevel Level)> Logs = new();

    public TestHost(Action<HostOptions>? configure = null)
    {
        Log.EchoToConsole = false;
        // Hooked before the start so that messages from starting up are recorded too.
        Log.MessageReceived += OnLog;
        var o = new HostOptions { StreamingFolder = Path.Combine(Root, "streaming"), PersistentFolder = Path.Combine(Root, "persistent") };
        // Runs after the defaults are set, so a test can replace any of them, the folders
        // included.
        configure?.Invoke(o);
        Host = HeadlessHost.Start(o);
    }

    private void OnLog(string text, string stack, LogLevel level) { lock (Logs) Logs.Add((text, level)); }

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        // The host stops before its folder is deleted and while the log is still hooked, which
        // keeps shutdown messages in Logs.
        Host.Dispose();
        Log.MessageReceived -= OnLog;
        // A folder that is missing or still in use raises an IOException, which must not fail the
        // test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
