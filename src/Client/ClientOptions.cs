/*
 * Turns the argument list into one options object. Parse walks the list once: a plain flag sets
 * its property, an option with a value takes the next argument through the local function Value,
 * and rules that join two options are checked after the loop. Input that fails a check throws, so
 * the caller gets a complete object or none. The setters are private, which leaves the result
 * read-only outside this class, and a repeated option keeps its last value.
 */
using System.Globalization;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Stays 0 when the option is absent; Parse refuses 0 as a value, so 0 can only mean that no
    /// limit was given.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? StreamingFolder { get; private set; }
    public string? PersistentFolder { get; private set; }
    public bool FixedStep { get; private set; }
    public bool Debug { get; private set; }
    public bool Update { get; private set; }
    public string? ContentServer { get; private set; }
    public bool AcceptDownload { get; private set; }
    /// <summary>The logic logs in as soon as its login panel shows (unattended runs).</summary>
    public bool AutoLogin { get; private set; }
    public bool Help { get; private set; }
    /// <summary>The game uses the platform SDK (on the desktop, the development SDK).</summary>
    public bool Sdk { get; private set; }
    /// <summary>A folder for the actor tour's screenshots: the start scene's player then walks, rides and fights by itself.</summary>
    public string? ActorTour { get; private set; }
    /// <summary>Run the map editor instead of the game.</summary>
    public bool Editor { get; private set; }
    /// <summary>Frames a second the window aims for: 0 follows the display, -1 is unpaced.</summary>
    public int Fps { get; private set; }
    /// <summary>Input to inject at given frames (<see cref="Client.InputScript"/>), for unattended checks.</summary>
    public InputScript? InputScript { get; private set; }
    /// <summary>Headless: step frames as fast as possible instead of 60 per second of wall time.</summary>
    public bool Unpaced { get; private set; }
    /// <summary>Also write every log line to this file.</summary>
    public string? LogPath { get; private set; }
    /// <summary>The game server the logic should use instead of the one in its settings.</summary>
    public string? GameServerHost { get; private set; }
    /// <summary>
    /// Set together with GameServerHost: when the host is not null this lies in 1 to 65535,
    /// otherwise it is 0.
    /// </summary>
    public int GameServerPort { get; private set; }

    /// <summary>The environment variable that carries the game login password (kept off the command line).</summary>
    public const string PasswordVariable = "RPG_LOGIN_PASSWORD";

    /// <summary>
    /// This text is kept by hand beside the switch in Parse, so a new option needs both a case
    /// there and a line here. The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: Client [options]
          --headless           run without a window (no drawing; frames still run)
          --frames N           quit after N frames
          --unpaced            headless: run frames as fast as possible, not 60 per second
          --screenshot PATH    write a PNG of the last frame drawn (window only)
          --size WxH           window size in pixels (default 1280x720); the window is resizable
          --fps N              frames a second (default 0: the display's refresh, with vsync
                               where the driver keeps it, else 60 with the thread asleep;
                               -1: no cap)
          --streaming DIR      shipped-content folder (default: StreamingAssets beside the program)
          --persistent DIR     writable data folder (default: under the user's data folder)
          --fixed-step         advance every frame by exactly 1/60 s (repeatable runs)
          --debug              debug build settings (local content server)
          --log FILE           also write every log line to FILE
          --game-server H:P    game server for the logic (default: other/logic.json in the content)
          --update             run the hot update before the game
          --content-server URL use this content server instead of the configured one
          --accept-download    answer the download size prompt with OK (unattended runs)
          --auto-login         press the login panel's button at once (unattended runs;
                               always on with --headless, where nobody can press it)
          --actor-tour DIR     the player walks, changes weapon, rides and fights by itself,
                               writing a screenshot of each step into DIR
          --editor             run the map editor instead of the game
          --input SCRIPT       inject input at given frames, for unattended checks, e.g.
                               "frame 300 click 640,540; frame 320 key Escape; frame 330 screenshot a.png"
                               (steps: click/down/move X,Y, up, key/keydown/keyup NAME, type TEXT,
                               scroll N, screenshot FILE; positions in window pixels from the top left)
          --sdk                use the platform SDK (on the desktop: the development SDK's
                               account, payments and play-time guard)
          --help               show this text
        The logic's game-server login password is read from the environment variable
        RPG_LOGIN_PASSWORD, never from the command line.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Reads the argument after the current option and moves the loop's own index past it,
            // so the value is not parsed as an option in the next round. Whatever follows is taken
            // as it is, leading dashes included, which is how "--fps -1" works. An option at the
            // very end of the list throws.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" all fail to
                    // parse; zero parses but is refused by the second test.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames takes a positive whole number, not '{f}'.");
                    o.Frames = n;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--actor-tour": o.ActorTour = Value(); break;
                case "--fps":
                    var fpsText = Value();
                    // The leading sign has to be allowed for -1 to parse. The range test then
                    // accepts -1, 0 and 1 to 1000, and refuses -2 and 1001.
                    if (!int.TryParse(fpsText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var fps) || fps is < -1 or > 1000)
                        throw new ArgumentException($"--fps takes a number of frames a second (1 to 1000, 0 for the display's rate, -1 for no cap), not '{fpsText}'.");
                    o.Fps = fps;
                    break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x', 'X');
                    // "800x600" splits into two parts; "800" gives one and "1x2x3" gives three, so
                    // both are refused before any number is read. The limits themselves, 64 and
                    // 16384, are accepted.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT (64 to 16384 each), not '{s}'.");
                    o.Width = w; o.Height = h;
                    break;
                case "--streaming": o.StreamingFolder = Value(); break;
                case "--persistent": o.PersistentFolder = Value(); break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--debug": o.Debug = true; break;
                case "--log": o.LogPath = Value(); break;
                case "--unpaced": o.Unpaced = true; break;
                case "--game-server":
                    var g = Value();
                    // The last colon separates the port, so a bracketed host may hold colons
                    // itself: "[h:1]:7000" splits at index 5 into "[h:1]" and 7000, and the
                    // brackets are trimmed off below. An index of -1 means no colon and 0 means an
                    // empty host; both are refused.
                    var colon = g.LastIndexOf(':');
                    if (colon <= 0 || !int.TryParse(g[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is <= 0 or > 65535)
                        throw new ArgumentException($"--game-server takes HOST:PORT (port 1 to 65535), not '{g}'.");
                    o.GameServerHost = g[..colon].Trim('[', ']');
                    o.GameServerPort = port;
                    break;
                case "--update": o.Update = true; break;
                case "--content-server":
                    // Trailing slashes go before the check, so the stored address never ends in
                    // one.
                    var url = Value().TrimEnd('/');
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || u.Query.Length > 0)
                        throw new ArgumentException($"--content-server takes an http(s) address without a query, not '{url}'.");
                    o.ContentServer = url;
                    break;
                case "--accept-download": o.AcceptDownload = true; break;
                case "--auto-login": o.AutoLogin = true; break;
                case "--sdk": o.Sdk = true; break;
                case "--editor": o.Editor = true; break;
                // The whole script is a single argument. It is parsed here, while the command line
                // is read, and not when its first frame comes up.
                case "--input": o.InputScript = Client.InputScript.Parse(Value()); break;
                // Does not end the loop: later arguments are still checked, so "--help --frames x"
                // throws instead of returning with Help set.
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        // Pairs of options are checked only after the loop, so their order does not matter:
        // "--unpaced --headless" is as good as the reverse.
        if (o.Unpaced && !o.Headless)
            throw new ArgumentException("--unpaced applies to --headless runs only.");
        if (o.ScreenshotPath != null && o.Headless)
            throw new ArgumentException("--screenshot needs a window; drop --headless.");
        return o;
    }
}
