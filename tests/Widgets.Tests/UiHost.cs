/*
 * Runs a headless app with a UI stage and drives it with simulated input. The constructor starts
 * the host over a uniquely named temp folder, creates the stage and steps one frame. Input helpers
 * hand an event to the host and step a frame, so a test can assert right after the call. Engine
 * and UI state is process-wide, so Dispose must run before another host starts.
 */
using System.Numerics;
using Engine;
using Widgets;

namespace Widgets.Tests;

/// <summary>A headless engine with a UI stage; screen 800x600. Positions given to the helpers are UI (top-left) pixels.</summary>
public sealed class UiHost : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "widgets-tests-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly Stage Stage;
    public readonly List<(string Text, LogLevel Level)> Logs = new();

    public UiHost(int width = 800, int height = 600)
    {
        Log.EchoToConsole = false;
        // Hooked before the host starts, so start-up messages also reach Logs.
        Log.MessageReceived += OnLog;
        Host = HeadlessHost.Start(new HostOptions
        {
            StreamingFolder = Path.Combine(Root, "streaming"),
            PersistentFolder = Path.Combine(Root, "persistent"),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Stage = Stage.Create();
        Host.Step();
    }

    public UIRoot UiRoot => UIRoot.Instance;

    private void OnLog(string text, string stack, LogLevel level) { lock (Logs) Logs.Add((text, level)); }

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>UI coordinates (top-left origin) to engine screen coordinates (bottom-left origin).</summary>
    public Vector2 Screen(Vector2 ui) => new(ui.X, Host.Backend.ScreenHeight - ui.Y);

    /// <summary>
    /// With a 600-pixel-high screen, a UI y of 100 reaches the input as 500.
    /// </summary>
    public void MouseDown(Vector2 ui) { Host.Input.MouseDown(0, Screen(ui)); Host.Step(); }
    public void MouseMove(Vector2 ui) { Host.Input.MoveMouse(Screen(ui)); Host.Step(); }
    public void MouseUp() { Host.Input.MouseUp(0); Host.Step(); }
    /// <summary>
    /// Takes two frames, so press and release are processed separately.
    /// </summary>
    public void Click(Vector2 ui) { MouseDown(ui); MouseUp(); }

    public void TouchDown(int id, Vector2 ui) { Host.Input.TouchDown(id, Screen(ui)); Host.Step(); }
    public void TouchMove(int id, Vector2 ui) { Host.Input.TouchMove(id, Screen(ui)); Host.Step(); }
    public void TouchUp(int id) { Host.Input.TouchUp(id); Host.Step(); }

    public void Dispose()
    {
        UIPackage.RemoveAllPackages();
        UIConfig.LoadAssetByPath = null;
        UIConfig.LoadMainAssetByPath = null;
        UIConfig.RunLater = null;
        Host.Dispose();
        // Unhooked after the host is disposed, so shutdown messages are still recorded; the static
        // event would otherwise keep this instance alive.
        Log.MessageReceived -= OnLog;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
