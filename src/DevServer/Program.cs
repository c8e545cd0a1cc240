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
        "  --game-port   TCP port of the game server; 0 picks a free one (printed at start)\n" +
        "  --bind        address to listen on (default 127.0.0.1)\n" +
        "  --users       settings file with one name:password per line ('#' comments)\n" +
        "  --user        one account; prefer --users, command lines are visible to other local users\n" +
        "  --max-frame   longest client frame body in bytes (default 16 MiB)";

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
        using var server = new GameServer(options);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("cannot listen on " + options.Bind + ":" + options.Port + ": " + e.Message);
            return 1;
        }
        Console.WriteLine("game-port " + server.Port);
        stop.Wait();
        return 0;
    }

    /// <summary>The options of a command line; a bad one fails with a message that says what is wrong.</summary>
    public static GameServerOptions Parse(string[] args)
    {
        var o = new GameServerOptions();
        bool havePort = false;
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
                default:
                    throw new FormatException("unknown option " + args[i]);
            }
        }
        if (!havePort) throw new FormatException("--game-port is required");
        return o;
    }
}
