using System.Net;
using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>
/// dotnet run --project src/DevServer -- --game-port P [--bind ADDRESS] [--users FILE] [--user NAME:PASSWORD]...
/// Runs the development game server until Ctrl+C or a termination signal.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: DevServer --game-port PORT [--bind ADDRESS] [--users FILE] [--user NAME:PASSWORD]... [--max-frame BYTES]\n" +
        "                 [--content DIR --http-port PORT]   (either server may run alone)\n" +
        "  --game-port   TCP port of the game server; 0 picks a free one (printed at start)\n" +
        "  --bind        address to listen on (default 127.0.0.1)\n" +
        "  --users       settings file with one name:password per line ('#' comments)\n" +
        "  --user        one account; prefer --users, command lines are visible to other local users\n" +
        "  --max-frame   longest client frame body in bytes (default 16 MiB)\n" +
        "  --content     folder served over HTTP (version.txt, a folder per version; see src/Content --publish)\n" +
        "  --http-port   port of the content server; 0 picks a free one (printed at start)\n" +
        "  --http-rate   content server body rate per request in bytes a second (a slow network); default unlimited\n" +
        "  --voice-port  port of the voice message service; 0 picks a free one (printed at start). Its application\n" +
        "                id and key come from the environment: RPG_VOICE_APP_ID, RPG_VOICE_KEY";

    public static int Main(string[] args)
    {
        GameServerOptions options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        options.Log = line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + line);

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var content = ContentOptions == null ? null : new Content.ContentServer(ContentOptions);
        if (content != null)
        {
            ContentOptions!.Log = options.Log;
            try { content.Start(); }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or DirectoryNotFoundException)
            {
                Console.Error.WriteLine("cannot serve " + ContentOptions.Root + " on " + ContentOptions.Bind + ":" + ContentOptions.Port + ": " + e.Message);
                return 1;
            }
            Console.WriteLine("http-port " + content.Port);
        }
        using var voice = VoiceOptions == null ? null : new Voice.VoiceServer(VoiceOptions);
        if (voice != null)
        {
            VoiceOptions!.Log = options.Log;
            try { voice.Start(); }
            catch (System.Net.HttpListenerException e)
            {
                Console.Error.WriteLine("cannot serve voice messages on " + VoiceOptions.Bind + ":" + VoiceOptions.Port + ": " + e.Message);
                return 1;
            }
            Console.WriteLine("voice-port " + voice.Port);
        }
        using var server = HasGamePort ? new GameServer(options) : null;
        try
        {
            server?.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("cannot listen on " + options.Bind + ":" + options.Port + ": " + e.Message);
            return 1;
        }
        if (server != null) Console.WriteLine("game-port " + server.Port);
        stop.Wait();
        return 0;
    }

    /// <summary>The options of a command line; a bad one fails with a message that says what is wrong.</summary>
    /// <summary>The content server's options from the last <see cref="Parse"/>, or null without --content.</summary>
    public static Content.ContentServerOptions? ContentOptions { get; private set; }

    /// <summary>The voice service's options from the last <see cref="Parse"/>, or null without --voice-port.</summary>
    public static Voice.VoiceServerOptions? VoiceOptions { get; private set; }

    /// <summary>Whether the last <see cref="Parse"/> asked for the game server.</summary>
    public static bool HasGamePort { get; private set; }

    public static GameServerOptions Parse(string[] args)
    {
        var o = new GameServerOptions();
        bool havePort = false;
        string? contentDir = null;
        int httpPort = -1;
        long httpRate = 0;
        int voicePort = -1;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--game-port":
                    if (!int.TryParse(Value(), out o.Port) || o.Port < 0 || o.Port > 65535) throw new FormatException("--game-port: not a port: " + args[i]);
                    havePort = true;
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(Value(), out var address)) throw new FormatException("--bind: not an address: " + args[i]);
                    o.Bind = address;
                    break;
                case "--users":
                    o.Users.Load(Value());
                    break;
                case "--user":
                    o.Users.AddEntry(Value(), "--user");
                    break;
                case "--max-frame":
                    if (!int.TryParse(Value(), out o.MaxFrameLength) || o.MaxFrameLength < 0) throw new FormatException("--max-frame: not a byte count: " + args[i]);
                    break;
                case "--content":
                    contentDir = Value();
                    break;
                case "--http-rate":
                    if (!long.TryParse(Value(), out httpRate) || httpRate < 0) throw new FormatException("--http-rate: not a byte rate: " + args[i]);
                    break;
                case "--http-port":
                    if (!int.TryParse(Value(), out httpPort) || httpPort < 0 || httpPort > 65535) throw new FormatException("--http-port: not a port: " + args[i]);
                    break;
                case "--voice-port":
                    if (!int.TryParse(Value(), out voicePort) || voicePort < 0 || voicePort > 65535) throw new FormatException("--voice-port: not a port: " + args[i]);
                    break;
                default:
                    throw new FormatException("unknown option " + args[i]);
            }
        }
        if ((contentDir == null) != (httpPort < 0)) throw new FormatException("--content and --http-port go together");
        ContentOptions = contentDir == null ? null : new Content.ContentServerOptions { Root = contentDir, Port = httpPort, Bind = o.Bind, BytesPerSecond = httpRate };
        VoiceOptions = voicePort < 0 ? null : VoiceFromEnvironment(voicePort, o.Bind);
        HasGamePort = havePort;
        if (!havePort && contentDir == null && voicePort < 0) throw new FormatException("--game-port is required (or --content with --http-port, or --voice-port)");
        return o;
    }

    // The key is a secret: it comes from the environment, never from the command line others can see.
    private static Voice.VoiceServerOptions VoiceFromEnvironment(int port, IPAddress bind)
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable("RPG_VOICE_APP_ID"), out var appId) || appId <= 0)
            throw new FormatException("--voice-port needs RPG_VOICE_APP_ID (a positive number) in the environment");
        var key = Environment.GetEnvironmentVariable("RPG_VOICE_KEY") ?? "";
        if (key.Length < 16) throw new FormatException("--voice-port needs RPG_VOICE_KEY (at least 16 characters) in the environment");
        return new Voice.VoiceServerOptions { Port = port, Bind = bind, AppId = appId, Key = key };
    }
}
