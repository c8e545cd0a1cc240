/*
 * Serves stored voice files over HttpListener, keeping each as an id.kvo file in one folder. Start
 * binds the port and launches AcceptLoop, which gives each request its own Serve task; Serve
 * checks authentication, then routes by method and path to Upload, Download or Speech. Those tasks
 * run side by side and share the options and the folder, with no lock between them. Port and
 * BaseUrl hold real values only after Start, and Dispose ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace DevServer.Voice;

/// <summary>
/// The development voice service over HTTP: POST /voice/upload stores a voice file and answers
/// its new id, GET /voice/file/ID sends it back, POST /voice/speech/ID answers its text (503
/// with code "unavailable" when no recogniser is configured). Every request carries the
/// authentication buffer in "X-Voice-Auth"; ids are 32 random hex digits.
/// </summary>
public sealed class VoiceServer : IDisposable
{
    /// <summary>
    /// The four bytes an upload must begin with; Upload refuses a body without them.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "KVO1"u8;
    private readonly VoiceServerOptions _options;
    private readonly HttpListener _listener = new();
    private readonly string _folder;
    /// <summary>
    /// True when the constructor made up a temporary folder. Dispose deletes the folder only then,
    /// so files in a configured folder outlive the server.
    /// </summary>
    private readonly bool _ownFolder;
    private bool _stopped;

    public VoiceServer(VoiceServerOptions options)
    {
        _options = options;
        // Checked before the folder is created, so a refused configuration leaves no directory
        // behind.
        if (options.AppId <= 0 || string.IsNullOrEmpty(options.Key)) throw new ArgumentException("The voice service needs an application id and key.");
        _ownFolder = string.IsNullOrEmpty(options.Folder);
        _folder = _ownFolder ? Path.Combine(Path.GetTempPath(), "voice-" + Guid.NewGuid().ToString("N")) : Path.GetFullPath(options.Folder);
        Directory.CreateDirectory(_folder);
    }

    public int Port { get; private set; }
    public string BaseUrl => $"http://{_options.Bind}:{Port}";

    /// <summary>Files stored so far.</summary>
    public int Stored => Directory.GetFiles(_folder, "*.kvo").Length;

    public VoiceServer Start()
    {
        // HttpListener cannot listen on port 0: find a free port, then take it (retrying if taken meanwhile).
        for (int attempt = 0; ; attempt++)
        {
            int port = _options.Port;
            if (port == 0)
            {
                // Binding to port 0 lets the system choose; the probe must be stopped before the
                // listener can take that port.
                var probe = new TcpListener(_options.Bind, 0);
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
            }
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://{_options.Bind}:{port}/voice/");
            try
            {
                // With a fixed port a failed start goes straight to the caller, because the filter
                // below catches only when the port was left to choose.
                _listener.Start();
                Port = port;
                break;
            }
            catch (HttpListenerException) when (_options.Port == 0 && attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!_stopped)
        {
            HttpListenerContext ctx;
            // Dispose stops the listener, which makes a pending wait throw; the catch turns that
            // into the normal end of the loop.
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            // Not awaited, so a slow upload does not hold up the next accept.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var rep = ctx.Response;
        try
        {
            // Comes before routing, so a request without valid authentication gets 401 even for an
            // unknown path. A null uid means refused.
            var uid = VoiceAuth.Check(req.Headers["X-Voice-Auth"], _options.AppId, _options.Key, DateTimeOffset.UtcNow);
            if (uid == null)
            {
                await Answer(rep, 401, new { code = "unauthorized" }).ConfigureAwait(false);
                return;
            }
            var path = req.Url?.AbsolutePath ?? "";
            // AbsolutePath leaves out the query string. A known path with the wrong method falls
            // through to 404, and the tail passed as an id is still unchecked here.
            if (req.HttpMethod == "POST" && path == "/voice/upload") await Upload(req, rep, uid).ConfigureAwait(false);
            else if (req.HttpMethod == "GET" && path.StartsWith("/voice/file/")) await Download(rep, path["/voice/file/".Length..]).ConfigureAwait(false);
            else if (req.HttpMethod == "POST" && path.StartsWith("/voice/speech/")) await Speech(rep, path["/voice/speech/".Length..]).ConfigureAwait(false);
            else await Answer(rep, 404, new { code = "not found" }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // Part of the reply may already be sent, so the failure is only logged and no error
            // answer is tried.
            _options.Log?.Invoke("voice: request failed: " + e.Message);
        }
        finally
        {
            // Runs on each way out, the 401 return included, to finish the reply. Close can itself
            // throw when the client has gone.
            try { rep.Close(); } catch (Exception) { }
        }
    }

    private async Task Upload(HttpListenerRequest req, HttpListenerResponse rep, string uid)
    {
        // Catches only a declared length; a chunked body reports -1 and passes, so the loop below
        // counts the real bytes.
        if (req.ContentLength64 > _options.MaxFileBytes)
        {
            await Answer(rep, 413, new { code = "too large" }).ConfigureAwait(false);
            return;
        }
        using var body = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await req.InputStream.ReadAsync(buf).ConfigureAwait(false)) > 0)
        {
            body.Write(buf, 0, n);
            // Testing after each read keeps the buffered body to at most the limit plus one
            // 16384-byte read. A body of exactly the limit is accepted.
            if (body.Length > _options.MaxFileBytes)
            {
                await Answer(rep, 413, new { code = "too large" }).ConfigureAwait(false);
                return;
            }
        }
        var bytes = body.ToArray();
        // The length test comes first and also guarantees the four bytes at offset 11 that are
        // read below.
        if (bytes.Length < 19 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            await Answer(rep, 400, new { code = "not a voice file" }).ConfigureAwait(false);
            return;
        }
        // 16 bytes become 32 lower-case digits, the one form IsId accepts; upper-case hex would
        // make the stored file unreachable.
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await File.WriteAllBytesAsync(FileOf(id), bytes).ConfigureAwait(false);
        // Read in the machine's byte order: on a little-endian one E8 03 00 00 gives 1000. The
        // value is the uploader's own claim, only logged and echoed.
        int duration = BitConverter.ToInt32(bytes, 11);
        _options.Log?.Invoke($"voice: {uid} uploaded {id} ({bytes.Length} bytes, {duration} ms)");
        await Answer(rep, 200, new { fileId = id, durationMs = duration }).ConfigureAwait(false);
    }

    private async Task Download(HttpListenerResponse rep, string id)
    {
        // IsId must run before FileOf: it lets only hex digits into the path, so separators and
        // dots never reach Path.Combine.
        if (!IsId(id) || !File.Exists(FileOf(id)))
        {
            await Answer(rep, 404, new { code = "not found" }).ConfigureAwait(false);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(FileOf(id)).ConfigureAwait(false);
        rep.StatusCode = 200;
        rep.ContentType = "application/octet-stream";
        rep.ContentLength64 = bytes.Length;
        await rep.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
    }

    private async Task Speech(HttpListenerResponse rep, string id)
    {
        if (!IsId(id) || !File.Exists(FileOf(id)))
        {
            await Answer(rep, 404, new { code = "not found" }).ConfigureAwait(false);
            return;
        }
        var recogniser = _options.Recogniser;
        // Tested after the file lookup, so an unknown id answers 404 even without a recogniser.
        if (recogniser == null)
        {
            await Answer(rep, 503, new { code = "unavailable", message = "no speech recogniser is configured" }).ConfigureAwait(false);
            return;
        }
        string text;
        // The recogniser runs synchronously on the request's task, and several requests may call
        // it at once. A failed file read also lands in the catch and answers 500.
        try { text = recogniser(await File.ReadAllBytesAsync(FileOf(id)).ConfigureAwait(false)); }
        catch (Exception e)
        {
            _options.Log?.Invoke("voice: recogniser failed on " + id + ": " + e.Message);
            await Answer(rep, 500, new { code = "recogniser failed" }).ConfigureAwait(false);
            return;
        }
        await Answer(rep, 200, new { text }).ConfigureAwait(false);
    }

    private static bool IsId(string id) => id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private string FileOf(string id) => Path.Combine(_folder, id + ".kvo");

    private static async Task Answer(HttpListenerResponse rep, int status, object body)
    {
        var bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body));
        rep.StatusCode = status;
        rep.ContentType = "application/json; charset=utf-8";
        // Counted in encoded bytes, and set with the status before the first write, which sends
        // the headers.
        rep.ContentLength64 = bytes.Length;
        await rep.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        // Stopped before the folder is deleted, so no new request is accepted meanwhile. If the
        // delete fails with an IOException, the folder stays.
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        if (_ownFolder)
        {
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }
}
