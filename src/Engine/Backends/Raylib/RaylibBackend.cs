/*
 * Fills the IBackend contract for a window, but the constructor throws NotSupportedException, so
 * no caller obtains an instance and the other members are not reached. Code that selects this
 * backend has to expect that exception.
 */
namespace Engine;

/// <summary>The window backend over raylib.</summary>
public sealed class RaylibBackend : IBackend
{
    public RaylibBackend(HostOptions options) => throw new NotSupportedException("The window backend is not built yet.");
    public string Name => "Raylib";
    public bool HasWindow => true;
    public int ScreenWidth => 0;
    public int ScreenHeight => 0;
    public bool CloseRequested => true;
    public IGraphics2D Graphics => throw new NotSupportedException();
    public void PollInput(RawInput raw) { }
    public void BeginFrame() { }
    public void RenderWorld(RenderFrame frame) { }
    public void EndFrame() { }
    public void RequestScreenshot(string path) { }
    public void KeepScreenAwake(bool awake) { }
    public void Dispose() { }
}
