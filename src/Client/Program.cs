using Engine;

namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
        ClientOptions options;
        try { options = ClientOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }
        try { return Run(options); }
        catch (Exception e)
        {
            Console.Error.WriteLine("The client stopped: " + e);
            return 1;
        }
    }

    public static int Run(ClientOptions options)
    {
        var hostOptions = new HostOptions
        {
            StreamingFolder = options.StreamingFolder,
            PersistentFolder = options.PersistentFolder,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            FixedTimeInWindow = options.FixedStep,
            Title = "RPG Client",
        };
        if (options.Headless)
        {
            using var host = HeadlessHost.Start(hostOptions);
            Boot(host, options);
            var pacer = System.Diagnostics.Stopwatch.StartNew();
            for (int frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
            {
                if (host.App.QuitRequested) break;
                host.Step();
                // Without a frame limit the headless client is a long-running process: keep it near real time.
                if (options.Frames == 0)
                {
                    var ahead = (frame + 1) * hostOptions.FixedStep - pacer.Elapsed.TotalSeconds;
                    if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            return 0;
        }
        using var window = WindowHost.Start(hostOptions);
        Boot(window, options);
        window.Run(options.Frames, options.ScreenshotPath);
        return 0;
    }

    private static void Boot(Host host, ClientOptions options)
    {
        if (options.LogPath != null) LogFile.Open(options.LogPath);
        if (options.ContentServer != null)
        {
            // Replaces whichever address the start sequence would pick (local in debug builds, release otherwise).
            var settings = Framework.ClientSettings.ins;
            if (options.Debug) settings.LocalContentServerUrl = options.ContentServer;
            else settings.ContentServerUrl = options.ContentServer;
        }
        StartScene.Register(host.App.Scenes, options);
        host.App.Scenes.LoadScene(StartScene.Name);
    }
}
