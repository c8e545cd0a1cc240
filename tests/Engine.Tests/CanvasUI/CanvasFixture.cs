/*
 * Gives UI tests a running headless screen and simulates mouse and keyboard input on it. Each
 * helper queues input and steps the host, so the UI has handled it when the helper returns.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.CanvasUI;

/// <summary>An 800x600 headless screen with one canvas at one unit per pixel, and pointer helpers in canvas (top-left) coordinates.</summary>
internal sealed class CanvasFixture : IDisposable
{
    public readonly HeadlessHost Host = HeadlessHost.Start(new HostOptions { ScreenWidth = 800, ScreenHeight = 600 });
    public readonly Canvas Canvas;

    public CanvasFixture()
    {
        Canvas = CanvasControls.CreateCanvas("Canvas", new Vector2(800, 600));
        // The first step lets the canvas take effect before a test uses it.
        Host.Step();
    }

    public Node Root => Canvas.Node;

    /// <summary>
    /// Input counts y from the bottom, so canvas y 100 becomes 500.
    /// </summary>
    public Vector2 ToScreen(Vector2 gui) => new(gui.X, 600 - gui.Y);

    public void Click(Vector2 gui)
    {
        Host.Input.MouseDown(0, ToScreen(gui)); Host.Step();
        Host.Input.MouseUp(0); Host.Step();
    }

    public void Click(Component c) => Click(Center(c));

    /// <summary>
    /// Needs a RectTransform whose ScreenRect is already known; otherwise it throws.
    /// </summary>
    public Vector2 Center(Component c) => c.Node.GetComponent<RectTransform>()!.ScreenRect!.Value.Center;

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Host.Input.MouseDown(0, ToScreen(from)); Host.Step();
        // From 0 to 100 the pointer stops at 20, 40, 60, 80 and 100, so the release happens
        // exactly at the target.
        for (int i = 1; i <= steps; i++) { Host.Input.MoveMouse(ToScreen(Vector2.Lerp(from, to, i / (float)steps))); Host.Step(); }
        Host.Input.MouseUp(0); Host.Step();
    }

    public void Press(KeyCode key) { Host.Input.KeyPress(key); Host.Step(); }

    public void Chord(KeyCode modifier, KeyCode key)
    {
        // The modifier stays down through the step that handles the key.
        Host.Input.KeyDown(modifier); Host.Input.KeyPress(key); Host.Step();
        Host.Input.KeyUp(modifier); Host.Step();
    }

    public void Type(string s) { Host.Input.Type(s); Host.Step(); }

    public void Dispose() => Host.Dispose();
}
