/*
 * Turns a command line into options and runs up to three servers in one process: content, voice
 * messages and game. Main parses first, then starts the servers in that order, skipping each one
 * whose options are null, and prints the bound port of each as it comes up. It then blocks on an
 * event that Ctrl+C or SIGTERM sets, and the using declarations dispose the servers on the way
 * out. Parse collects the values in one pass and checks how they combine only afterwards, so the
 * order of different options seldom matters.
 */
using System.Net;
using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>
/// dotnet run --project src/DevServer -- --game-port P [--bind ADDRESS] [--users FILE] [--user NAME:PASSWORD]...
/// Runs the development game server (and, with --content, the content server) until Ctrl+C or a
/// termination signal; --help prints the usage.
/// </summary>
public static class Program
{
    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad command line. The
    /// defaults quoted here are plain text: the idle time-out and send queue bound are set in
    /// GameServerOptions (60_000 ms, 4 * 1024 * 1024 bytes), so a change there needs one here too.
    /// </summary>
    public const string Usage =
        "usage: DevServer --game-port PORT [--bind ADDRESS] [--users FILE] [--user NAME:PASSWORD]... [--max-frame BYTES]\n" +
        "                 [--idle-timeout SECONDS] [--max-send-queue BYTES]\n" +
        "                 [--content DIR --http-port PORT] [--voice-port PORT]   (each server may run alone)\n" +
        "  --game-port   TCP port of the game server; 0 picks a free one (printed at start)\n" +
        "  --bind        address to listen on (default 127.0.0.1)\n" +
        "  --users       settings file with one name:password per line ('#' comments)\n" +
        "  --user        one account; prefer --users, command lines are visible to other local users\n" +
        "  --max-frame   longest client frame body in bytes (default 16 MiB)\n" +
        "  --idle-timeout  seconds a client may stay silent before it is dropped; 0 never (default 60)\n" +
        "  --max-send-queue  bytes queued for a client that does not read before it is dropped (default 4 MiB)\n" +
        "  --world DIR   the game's shipped-content folder: its maps (other/map/*.data) and tables make the world\n" +
        "  --content     folder served over HTTP (version.txt, a folder per version; see src/Content --publish);\n" +
        "                release clients' paths under android_file/ are served from the same folder\n" +
        "  --http-port   port of the content server; 0 picks a free one (printed at start)\n" +
        "  --http-rate   content server body rate per request in bytes a second (a slow network); default unlimited\n" +
        "  --voice-port  port of the voice message service; 0 picks a free one (printed at start). Its application\n" +
        "                id and key come from the environment: RPG_VOICE_APP_ID, RPG_VOICE_KEY\n" +
        "  --help        this text";

    /// <summary>
    /// Returns 0 after --help or a requested stop, 1 when a server cannot start, and 2 when the
    /// command line or a file it names cannot be read.
    /// </summary>
    public static int Main(string[] args)
    {
        DevServerOptions parsed;
        try
        {
            parsed = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (IOException e)
        {
            // Reached when the --users file cannot be read, since Parse loads it on the spot. The
            // usage text is left out because the options themselves were well formed.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (parsed.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        Action<string> log = line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + line);

        using var stop = new ManualResetEventSlim();
        // Cancel keeps the runtime from ending the process at once, so Main can return from its
        // wait and the using declarations get to close the servers.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        var contentOptions = parsed.Content;
        // A using declaration accepts null and then disposes nothing, which lets a server that was
        // not asked for pass through the same path.
        using var content = contentOptions == null ? null : new Content.ContentServer(contentOptions);
        if (content != null)
        {
            contentOptions!.Log = log;
            try { content.Start(); }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or DirectoryNotFoundException)
            {
                Console.Error.WriteLine("cannot serve " + contentOptions.Root + " on " + contentOptions.Bind + ":" + contentOptions.Port + ": " + e.Message);
                return 1;
            }
            Console.WriteLine("http-port " + content.Port);
        }
        using var voice = parsed.Voice == null ? null : new Voice.VoiceServer(parsed.Voice);
        if (voice != null)
        {
            parsed.Voice!.Log = log;
            try { voice.Start(); }
            catch (HttpListenerException e)
            {
                Console.Error.WriteLine("cannot serve voice messages on " + parsed.Voice.Bind + ":" + parsed.Voice.Port + ": " + e.Message);
                return 1;
            }
            Console.WriteLine("voice-port " + voice.Port);
        }
        var options = parsed.Game;
        // Set before Start, which already reports the loaded world and the listening address
        // through it.
        if (options != null) options.Log = log;
        using var server = options == null ? null : new GameServer(options);
        try
        {
            // Start loads the world before it binds the socket, so with both a bad world folder
            // and a busy port the folder is the one reported. Returning 1 from either handler also
            // disposes the content and voice servers started above.
            server?.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("cannot listen on " + options!.Bind + ":" + options.Port + ": " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot load the world from " + options!.WorldFolder + ": " + e.Message);
            return 1;
        }
        if (server != null) Console.WriteLine("game-port " + server.Port);
        // The servers work on pool threads; this wait is what keeps the process alive. Disposal
        // then runs in reverse order of declaration: game, voice, content, and last the signal
        // registration and the event.
        stop.Wait();
        return 0;
    }

    /// <summary>
    /// The options of a command line, with nothing kept anywhere else; a bad one fails with a
    /// <see cref="FormatException"/> that says what is wrong. "--help" anywhere gives only <see cref="DevServerOptions.Help"/>.
    /// </summary>
    public static DevServerOptions Parse(string[] args)
    {
        // Tested before the loop, so help still works beside a faulty option or an unreadable
        // users file.
        if (args.Contains("--help") || args.Contains("-h")) return new DevServerOptions(null, null, true);
        var o = new GameServerOptions();
        // A separate flag is needed because 0 is both the field's default and a valid request for
        // a free port. The other two ports use -1 for "not given" for the same reason.
        bool havePort = false;
        string? contentDir = null;
        int httpPort = -1;
        long httpRate = 0;
        int voicePort = -1;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so args[i] in the later error messages is the value and not
            // the option: "--game-port 70000" reports "not a port: 70000". With nothing left to
            // take, i stays put and the message names the option.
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
                    // Accounts are added as they are met, and a later entry replaces an earlier
                    // one of the same name, so --user after --users overrides the file.
                    o.Users.Load(Value());
                    break;
                case "--user":
                    o.Users.AddEntry(Value(), "--user");
                    break;
                case "--max-frame":
                    if (!int.TryParse(Value(), out o.MaxFrameLength) || o.MaxFrameLength < 0) throw new FormatException("--max-frame: not a byte count: " + args[i]);
                    break;
                case "--idle-timeout":
                    // The upper bound keeps the conversion to milliseconds within an int: 2147483
                    // seconds gives 2147483000, while 2147484 would overflow and is refused.
                    if (!int.TryParse(Value(), out var idle) || idle < 0 || idle > int.MaxValue / 1000) throw new FormatException("--idle-timeout: not a number of seconds: " + args[i]);
                    o.IdleTimeout = idle * 1000;
                    break;
                case "--max-send-queue":
                    if (!long.TryParse(Value(), out o.MaxSendQueueBytes) || o.MaxSendQueueBytes < 1) throw new FormatException("--max-send-queue: not a byte count: " + args[i]);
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
                case "--world":
                    o.WorldFolder = Value();
                    // Checked while parsing, so a missing folder ends with the usage text and exit
                    // code 2 instead of failing later in Start.
                    if (!Directory.Exists(o.WorldFolder)) throw new FormatException("--world: no such folder: " + o.WorldFolder);
                    break;
                default:
                    throw new FormatException("unknown option " + args[i]);
            }
        }
        // True when exactly one of the two was given: --content alone compares false with true and
        // is refused.
        if ((contentDir == null) != (httpPort < 0)) throw new FormatException("--content and --http-port go together");
        if (!havePort && contentDir == null && voicePort < 0) throw new FormatException("--game-port is required (or --content with --http-port, or --voice-port)");
        // Built after the loop, so --bind applies to the content and voice servers wherever it
        // stands on the line.
        var content = contentDir == null ? null : new Content.ContentServerOptions { Root = contentDir, Port = httpPort, Bind = o.Bind, BytesPerSecond = httpRate };
        var voice = voicePort < 0 ? null : VoiceFromEnvironment(voicePort, o.Bind);
        // Without --game-port the game options are dropped, though they were still parsed and
        // checked, and their bind address is still used by the other servers.
        return new DevServerOptions(havePort ? o : null, content, false, voice);
    }

    // The key is a secret: it comes from the environment, never from the command line others can see.
    private static Voice.VoiceServerOptions VoiceFromEnvironment(int port, IPAddress bind)
    {
        // An unset variable reads as null, which TryParse turns down, so missing, non-numeric and
        // non-positive ids share one message.
        if (!int.TryParse(Environment.GetEnvironmentVariable("RPG_VOICE_APP_ID"), out var appId) || appId <= 0)
            throw new FormatException("--voice-port needs RPG_VOICE_APP_ID (a positive number) in the environment");
        // An unset key becomes an empty string and fails the length check below. The message
        // states the rule without showing the key.
        var key = Environment.GetEnvironmentVariable("RPG_VOICE_KEY") ?? "";
        if (key.Length < 16) throw new FormatException("--voice-port needs RPG_VOICE_KEY (at least 16 characters) in the environment");
        return new Voice.VoiceServerOptions { Port = port, Bind = bind, AppId = appId, Key = key };
    }
}
