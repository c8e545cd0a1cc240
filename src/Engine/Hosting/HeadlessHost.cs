namespace Engine;

/// <summary>
/// The engine without a window: a manual clock and injected input. Tests start one, step frames
/// and dispose it. See src/Engine/README.md.
/// </summary>
public sealed class HeadlessHost : Host
{
    private HeadlessHost(HostOptions options) : base(options, new HeadlessBackend(options.ScreenWidth, options.ScreenHeight)) { }

    public static HeadlessHost Start(HostOptions? options = null) => new(options ?? new HostOptions());

    public HeadlessBackend Headless => (HeadlessBackend)Backend;
}
