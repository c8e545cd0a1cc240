using Engine;
using Framework;

namespace Framework.Tests;

/// <summary>
/// A headless host over temporary folders with a clean event bus and captured log lines;
/// every framework test that needs the engine starts one.
/// </summary>
public sealed class FrameworkHost : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "fw-tests-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly List<(string Text, LogLevel Level)> Logs = new();

    public FrameworkHost(Action<HostOptions>? configure = null)
    {
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
        EventMgr.ins.RemoveListenerAll();
        var o = new HostOptions { StreamingFolder = Path.Combine(Root, "streaming"), PersistentFolder = Path.Combine(Root, "persistent") };
        Directory.CreateDirectory(o.StreamingFolder);
        configure?.Invoke(o);
        Host = HeadlessHost.Start(o);
    }

    private void OnLog(string text, string stack, LogLevel level) { lock (Logs) Logs.Add((text, level)); }

    public IEnumerable<string> Errors { get { lock (Logs) return Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); } }

    public void Dispose()
    {
        Host.Dispose();
        Log.MessageReceived -= OnLog;
        EventMgr.ins.RemoveListenerAll();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
