using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer.Content;

/// <summary>
/// The development content server: answers HTTP/1.1 GET and HEAD requests with the files of a
/// folder (keep-alive, Content-Length, no caching), with validators (a strong ETag from size and
/// modification time, Last-Modified; If-None-Match gives 304) and single byte ranges (Range,
/// checked against If-Range; 206 with Content-Range, 416 past the end; other forms get the whole file). A query string is ignored (the client adds
/// one to the version file to defeat caches). Paths that leave the folder, hidden names and
/// folders are not found; other methods are refused.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int MaxHead = 16 * 1024;
    private readonly ContentServerOptions _options;
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private long _requests;

    public ContentServer(ContentServerOptions options)
    {
        _options = options;
        if (string.IsNullOrEmpty(options.Root)) throw new ArgumentException("The content server needs a folder to serve.");
        _root = Path.GetFullPath(options.Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        BytesPerSecond = options.BytesPerSecond;
    }

    /// <summary>The port listened on (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>"http://address:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://{_options.Bind}:{Port}";

    /// <summary>Requests answered so far.</summary>
    public long Requests => Interlocked.Read(ref _requests);

    /// <summary>The body rate limit per request in bytes a second; 0 for none. May change while running.</summary>
    public long BytesPerSecond { get; set; }

    public void Start()
    {
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException("No content folder at " + _root);
        _listener = new TcpListener(_options.Bind, _options.Port);
        _listener.Start(128);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener!.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        client.NoDelay = true;
        var stream = client.GetStream();
        var head = new byte[MaxHead];
        int filled = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int end;
                while ((end = HeadEnd(head, filled)) < 0)
                {
                    if (filled == head.Length) { await WriteStatus(stream, 431, "Request Header Fields Too Large", false).ConfigureAwait(false); return; }
                    int n = await stream.ReadAsync(head.AsMemory(filled), _stop.Token).ConfigureAwait(false);
                    if (n == 0) return;
                    filled += n;
                }
                var text = Encoding.ASCII.GetString(head, 0, end);
                // Bytes after the head belong to the next request on this connection.
                Buffer.BlockCopy(head, end + 4, head, 0, filled - end - 4);
                filled -= end + 4;
                Interlocked.Increment(ref _requests);
                if (!await Answer(stream, text).ConfigureAwait(false)) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private static int HeadEnd(byte[] b, int n)
    {
        for (int i = 3; i < n; i++)
            if (b[i] == '\n' && b[i - 1] == '\r' && b[i - 2] == '\n' && b[i - 3] == '\r') return i - 3;
        return -1;
    }

    // Returns whether the connection stays open for another request.
    private async Task<bool> Answer(NetworkStream stream, string head)
    {
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await WriteStatus(stream, 400, "Bad Request", false).ConfigureAwait(false);
            return false;
        }
        bool keepAlive = parts[2] == "HTTP/1.1";
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        if (headers.TryGetValue("Connection", out var connection))
            keepAlive = !connection.Equals("close", StringComparison.OrdinalIgnoreCase)
                        && (keepAlive || connection.Equals("keep-alive", StringComparison.OrdinalIgnoreCase));
        var method = parts[0];
        if (method != "GET" && method != "HEAD")
        {
            await WriteStatus(stream, 405, "Method Not Allowed", keepAlive, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
            return keepAlive;
        }
        var file = Resolve(parts[1]);
        if (file == null)
        {
            _options.Log?.Invoke("404 " + parts[1]);
            await WriteStatus(stream, 404, "Not Found", keepAlive).ConfigureAwait(false);
            return keepAlive;
        }
        FileStream fs;
        try { fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await WriteStatus(stream, 404, "Not Found", keepAlive).ConfigureAwait(false);
            return keepAlive;
        }
        await using (fs)
        {
            long length = fs.Length;
            var modified = File.GetLastWriteTimeUtc(file);
            var validators = Validators.Of(length, modified);
            var type = file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".sig", StringComparison.OrdinalIgnoreCase)
                ? "text/plain; charset=utf-8" : "application/octet-stream";
            var common = $"ETag: {validators.ETag}\r\nLast-Modified: {validators.LastModified}\r\nAccept-Ranges: bytes\r\nCache-Control: no-cache\r\n"
                         + (keepAlive ? "" : "Connection: close\r\n");
            if (headers.TryGetValue("If-None-Match", out var inm) && validators.MatchesAny(inm))
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 304 Not Modified\r\n" + common + "\r\n"), _stop.Token).ConfigureAwait(false);
                _options.Log?.Invoke("304 " + parts[1]);
                return keepAlive;
            }
            // A range counts only when If-Range, if sent, still names this exact file.
            var range = headers.TryGetValue("Range", out var r) && (!headers.TryGetValue("If-Range", out var ifRange) || validators.Matches(ifRange))
                ? ByteRange.Parse(r, length) : null;
            if (range is { Satisfiable: false })
            {
                var body = Encoding.ASCII.GetBytes("416 Range Not Satisfiable\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{length}\r\nContent-Length: {body.Length}\r\nContent-Type: text/plain\r\n" + common + "\r\n"), _stop.Token).ConfigureAwait(false);
                await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
                _options.Log?.Invoke("416 " + parts[1]);
                return keepAlive;
            }
            long from = range?.From ?? 0, count = range?.Length ?? length;
            var status = range != null ? $"206 Partial Content\r\nContent-Range: bytes {from}-{from + count - 1}/{length}" : "200 OK";
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {count}\r\nContent-Type: {type}\r\n" + common + "\r\n");
            if (method != "GET") await stream.WriteAsync(header, _stop.Token).ConfigureAwait(false);
            else if (BytesPerSecond > 0 || range != null) await SendPart(stream, header, fs, from, count).ConfigureAwait(false);
            // Unpaced, the kernel copies the whole file to the socket itself (sendfile), the head in front.
            else await stream.Socket.SendFileAsync(file, header, ReadOnlyMemory<byte>.Empty, TransmitFileOptions.UseDefaultWorkerThread, _stop.Token).ConfigureAwait(false);
            _options.Log?.Invoke((range != null ? "206 " : "200 ") + parts[1] + (range != null ? $" bytes={from}-{from + count - 1}" : ""));
        }
        return keepAlive;
    }

    // The bytes [from, from + count) of the file after the head; paced to the rate when one is set
    // (slices of a twentieth of the rate, each sent when it is due).
    private async Task SendPart(NetworkStream stream, byte[] header, FileStream fs, long from, long count)
    {
        await stream.WriteAsync(header, _stop.Token).ConfigureAwait(false);
        fs.Position = from;
        var buf = new byte[64 * 1024];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        while (sent < count)
        {
            var rate = BytesPerSecond;
            int want = (int)Math.Min(rate > 0 ? Math.Clamp(rate / 20, 1, buf.Length) : buf.Length, count - sent);
            int n = await fs.ReadAsync(buf.AsMemory(0, want), _stop.Token).ConfigureAwait(false);
            if (n == 0) return;
            await stream.WriteAsync(buf.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
            sent += n;
            if (rate > 0)
            {
                var due = TimeSpan.FromSeconds((double)sent / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, _stop.Token).ConfigureAwait(false);
            }
        }
    }

    /// <summary>The folder release-mode clients put in front of every content path.</summary>
    public const string ReleasePrefix = "android_file";

    /// <summary>The file a request target names inside the root, or null.</summary>
    public string? Resolve(string target)
    {
        int q = target.IndexOfAny(new[] { '?', '#' });
        var raw = q < 0 ? target : target[..q];
        if (!raw.StartsWith('/')) return null;
        string path;
        try { path = Uri.UnescapeDataString(raw); }
        catch (UriFormatException) { return null; }
        if (path.Contains('\0') || path.Contains('\\')) return null;
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s == ".." || s == "." || s.StartsWith('.'))) return null;
        // Release clients ask under "android_file/"; debug clients at the top. One published folder
        // serves both, unless it really has an android_file folder of its own.
        if (segments.Length > 1 && segments[0] == ReleasePrefix && !Directory.Exists(Path.Combine(_root, ReleasePrefix))) segments = segments[1..];
        var full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        if (!full.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return LiesInside(segments) ? full : null;
    }

    /// <summary>
    /// True when following every symbolic link on the way to the file stays inside the root: a
    /// link in the served folder must not publish what lies outside it.
    /// </summary>
    private bool LiesInside(string[] segments)
    {
        var realRoot = RealPath(_root.TrimEnd(Path.DirectorySeparatorChar)) + Path.DirectorySeparatorChar;
        var current = realRoot.TrimEnd(Path.DirectorySeparatorChar);
        foreach (var segment in segments)
        {
            current = RealPath(Path.Combine(current, segment));
            if (!(current + Path.DirectorySeparatorChar).StartsWith(realRoot, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private static string RealPath(string path)
    {
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        return info.LinkTarget == null ? Path.GetFullPath(path) : Path.GetFullPath(info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path);
    }

    private async Task WriteStatus(NetworkStream stream, int code, string reason, bool keepAlive, string extra = "")
    {
        var body = Encoding.ASCII.GetBytes(code + " " + reason + "\n");
        var header = $"HTTP/1.1 {code} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: text/plain\r\n{extra}"
                     + (keepAlive ? "" : "Connection: close\r\n") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener?.Stop(); } catch (SocketException) { }
    }
}
