using System.Globalization;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    public bool Headless { get; private set; }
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
    public string? LogPath { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        Usage: Client [options]
          --headless           run without a window (no drawing; frames still run)
          --frames N           quit after N frames
          --screenshot PATH    write a PNG of the last frame drawn (window only)
          --size WxH           window size in pixels (default 1280x720)
          --streaming DIR      shipped-content folder (default: StreamingAssets beside the program)
          --persistent DIR     writable data folder (default: under the user's data folder)
          --fixed-step         advance every frame by exactly 1/60 s (repeatable runs)
          --debug              debug build settings (local content server)
          --update             run the hot update before the game
          --content-server URL use this content server instead of the configured one
          --accept-download    answer the download size prompt with OK (unattended runs)
          --log PATH           also write the engine log to PATH
          --help               show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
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
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames takes a positive whole number, not '{f}'.");
                    o.Frames = n;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT (64 to 16384 each), not '{s}'.");
                    o.Width = w; o.Height = h;
                    break;
                case "--streaming": o.StreamingFolder = Value(); break;
                case "--persistent": o.PersistentFolder = Value(); break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--debug": o.Debug = true; break;
                case "--update": o.Update = true; break;
                case "--content-server":
                    var url = Value().TrimEnd('/');
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || u.Query.Length > 0)
                        throw new ArgumentException($"--content-server takes an http(s) address without a query, not '{url}'.");
                    o.ContentServer = url;
                    break;
                case "--accept-download": o.AcceptDownload = true; break;
                case "--log": o.LogPath = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        if (o.ScreenshotPath != null && o.Headless)
            throw new ArgumentException("--screenshot needs a window; drop --headless.");
        return o;
    }
}
