/*
 * Turns the command line into one run of the client and its result into a process exit code. Main
 * parses the options and guards Run, which fills the shared LaunchArgs, hands over to RunHost and
 * empties them again at the end. RunHost starts a headless or a window host, has Boot load the
 * editor scene or the start scene, then steps frames until the frame limit or a quit request.
 */
using Engine;
using Framework;

namespace Client;

public static class Program
{
    /// <summary>The game's name, the window's title.</summary>
    public const string GameTitle = "云海仙途";

    /// <summary>
    /// Exit codes: 0 for a finished run or the help text, 1 for an exception that escapes the run,
    /// 2 for arguments that do not parse.
    /// </summary>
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
        using var logFile = options.LogPath != null ? LogFile.Open(options.LogPath) : null;
        PassToLogic(options);
        // LaunchArgs is static, so it is emptied even when the run throws; otherwise the password
        // would outlive the run. The host is already disposed by then.
        try { return RunHost(options); }
        finally { LaunchArgs.Clear(); }
    }

    /// <summary>What the logic may take from the launch instead of its shipped settings.</summary>
    public static void PassToLogic(ClientOptions options)
    {
        LaunchArgs.Clear();
        // Server and port go in as a pair, so a port given without a host has no effect here.
        if (options.GameServerHost != null)
        {
            LaunchArgs.Set("server", options.GameServerHost);
            LaunchArgs.Set("port", options.GameServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var password = Environment.GetEnvironmentVariable(ClientOptions.PasswordVariable);
        if (!string.IsNullOrEmpty(password)) LaunchArgs.Set("password", password);
        if (options.AutoLogin) LaunchArgs.Set("autoLogin", "1");
    }

    private static int RunHost(ClientOptions options)
    {
        var hostOptions = new HostOptions
        {
            StreamingFolder = options.StreamingFolder,
            PersistentFolder = options.PersistentFolder,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            FixedTimeInWindow = options.FixedStep,
            Title = options.Editor ? Editor.EditorRun.Title : GameTitle,
        };
        // This must come after PassToLogic, whose Clear would drop the autoLogin set here.
        if (options.Headless)
        {
            // Without a window nobody can press the login button: a headless client logs in by itself.
            LaunchArgs.Set("autoLogin", "1");
            using var host = HeadlessHost.Start(hostOptions);
            Boot(host, options);
            var pacer = System.Diagnostics.Stopwatch.StartNew();
            for (int frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
            {
                if (host.App.QuitRequested) break;
                host.Step();
                // Keep near real time: the network, file reads and timers the logic waits on run on the wall clock.
                if (!options.Unpaced)
                {
                    // The due time counts from the start of the loop, not from the previous frame,
                    // so a slow frame is caught up by later ones that skip the sleep. With a step
                    // of 0.02, frame 4 is due at 0.10 s; if 0.07 s have passed, it sleeps 0.03 s.
                    var ahead = (frame + 1) * hostOptions.FixedStep - pacer.Elapsed.TotalSeconds;
                    if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            return 0;
        }
        Application.TargetFrameRate = options.Fps;
        using var window = WindowHost.Start(hostOptions);
        Boot(window, options);
        if (options.Editor) Editor.EditorRun.RunWindow(window, options.Frames, options.ScreenshotPath);
        else window.Run(options.Frames, options.ScreenshotPath);
        return 0;
    }

    private static void Boot(Host host, ClientOptions options)
    {
        if (options.ContentServer != null)
        {
            // Replaces whichever address the start sequence would pick (local in debug builds, release otherwise).
            var settings = Framework.ClientSettings.ins;
            if (options.Debug) settings.LocalContentServerUrl = options.ContentServer;
            else settings.ContentServerUrl = options.ContentServer;
        }
        // Scheduled before any frame is stepped, so a script step for frame 1 still runs.
        options.InputScript?.Schedule(host);
        if (options.Editor)
        {
            Editor.EditorRun.Boot(host);
            return;
        }
        StartScene.Register(host.App.Scenes, options);
        host.App.Scenes.LoadScene(StartScene.Name);
    }
}
