using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP(S) or file request. <see cref="SendWebRequest"/> starts it on a worker; the transfer
/// runs there, and the result is published on the main thread at the start of a later frame, so
/// <see cref="IsDone"/>, <see cref="Error"/> and the body only change on the main thread. Only
/// <see cref="DownloadedBytes"/> moves while the transfer runs. URLs: "http://", "https://",
/// "file://" and plain file paths. A request ends: successfully (2xx, or a file read), with a
/// protocol error (any other status; the body is still kept), a connection error (refused,
/// unreachable, timed out, file missing) or aborted. With <see cref="DownloadPath"/> a successful
/// body goes straight to a file as it arrives instead of into memory, optionally hashed on the
/// way (<see cref="BodyHashAlgorithm"/>), so large downloads need neither a second pass nor a
/// buffer of their size.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // One client for the process: connections are pooled and sockets are not exhausted.
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.All,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private const int ChunkSize = 64 * 1024;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private CancellationTokenSource? _stall;
    private long _downloaded;
    private long _expected = -1;
    private WebRequestAsyncOperation? _op;
    private bool _aborted;
    private string? _text;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? "";
        Method = method;
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST of <paramref name="body"/> as UTF-8 with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json;charset=utf-8")
    {
        var r = new WebRequest(url, "POST") { UploadData = Encoding.UTF8.GetBytes(body ?? "") };
        r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    public string Url { get; }
    public string Method { get; }
    public byte[]? UploadData { get; set; }

    /// <summary>
    /// Set before sending: a successful body is written to this file (its folder created, an
    /// existing file replaced) as it arrives, and <see cref="Data"/> stays null. A failed
    /// request leaves no file there; an error body is still kept in <see cref="Data"/>.
    /// </summary>
    public string? DownloadPath { get; set; }

    /// <summary>Set before sending: the digest of the body to compute while it arrives (see <see cref="BodyHash"/>).</summary>
    public HashAlgorithmName? BodyHashAlgorithm { get; set; }

    /// <summary>The digest of the whole body once done, when <see cref="BodyHashAlgorithm"/> was set.</summary>
    public byte[]? BodyHash { get; private set; }

    /// <summary>
    /// Seconds of silence before the request gives up with "Request stalled": no answer, or no
    /// byte of the body, for that long. A body that keeps arriving is never cut off. 0 for no limit.
    /// </summary>
    public int StallSeconds { get; set; } = 30;

    /// <summary>Seconds for the whole request before it gives up with "Request timeout"; 0 (the default) for no limit.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>HTTP status; 200 for a file read; 0 when no response came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response body (kept for HTTP errors too); null before the end or without a body.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text ("" without a body).</summary>
    public string Text => _text ??= Data == null ? "" : TextAsset.DecodeUtf8(Data);

    /// <summary>Bytes of the body received so far; may be read while the transfer runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0 to 1 when the size is known, else 0 until done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var total = Interlocked.Read(ref _expected);
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>Starts the request (once); yield the operation to wait for it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_op != null) return _op;
        _op = new WebRequestAsyncOperation(this);
        _cts = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        _stall = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        KeepAlive();
        var app = EngineApp.Current;
        var token = _stall.Token;
        Task.Run(async () =>
        {
            var outcome = await Run(token).ConfigureAwait(false);
            // Without a running app there is no main thread to hand over to; finish here.
            if (app == null) Finish(outcome);
            else app.Post(() => Finish(outcome));
        });
        return _op;
    }

    /// <summary>Stops the request now: it is done with "Request aborted" unless it had already finished.</summary>
    public void Abort()
    {
        if (IsDone || _aborted) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        if (_op == null) { IsDone = true; Result = WebRequestResult.ConnectionError; Error = "Request aborted"; return; }
        Finish(new Outcome(WebRequestResult.ConnectionError, 0, "Request aborted", null));
    }

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[]? Data, byte[]? Hash = null);

    private void Finish(Outcome o)
    {
        if (IsDone) return;
        Result = o.Result;
        ResponseCode = o.Code;
        Error = o.Error;
        Data = o.Data;
        BodyHash = o.Hash;
        IsDone = true;
        _op?.Finish();
    }

    // Worker thread: no engine state is touched here.
    private async Task<Outcome> Run(CancellationToken token)
    {
        try
        {
            var fileName = FilePathOf(Url);
            if (fileName != null) return await ReadFile(fileName, token).ConfigureAwait(false);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return new Outcome(WebRequestResult.ConnectionError, 0, "Invalid URL: " + Url, null);
            using var msg = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (UploadData != null) msg.Content = new ByteArrayContent(UploadData);
            foreach (var (k, v) in _headers)
            {
                if (k.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(v);
                }
                else msg.Headers.TryAddWithoutValidation(k, v);
            }
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            KeepAlive();
            if (resp.Content.Headers.ContentLength is { } len) Interlocked.Exchange(ref _expected, len);
            var code = (long)resp.StatusCode;
            var (body, hash) = await ReadBody(await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false),
                resp.IsSuccessStatusCode ? DownloadPath : null, token).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode) return new Outcome(WebRequestResult.Success, code, null, body, hash);
            return new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {resp.ReasonPhrase}".TrimEnd(), body);
        }
        catch (OperationCanceledException)
        {
            var why = _aborted ? "Request aborted" : _cts!.IsCancellationRequested ? "Request timeout" : "Request stalled";
            return new Outcome(WebRequestResult.ConnectionError, 0, why, null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: " + e.Message, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ObjectDisposedException)
        {
            return new Outcome(WebRequestResult.DataProcessingError, 0, e.GetType().Name + ": " + e.Message, null);
        }
    }

    private async Task<Outcome> ReadFile(string path, CancellationToken token)
    {
        if (!File.Exists(path)) return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot read file: " + path + " (not found)", null);
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        Interlocked.Exchange(ref _expected, fs.Length);
        var (body, hash) = await ReadBody(fs, DownloadPath, token).ConfigureAwait(false);
        return new Outcome(WebRequestResult.Success, 200, null, body, hash);
    }

    // The body into memory (sized from Content-Length when known) or into the file saveTo, hashed
    // on the way. The file is closed before this returns; on any failure it is removed.
    private async Task<(byte[]? Body, byte[]? Hash)> ReadBody(Stream s, string? saveTo, CancellationToken token)
    {
        using var hash = BodyHashAlgorithm is { } alg ? IncrementalHash.CreateHash(alg) : null;
        var expected = Interlocked.Read(ref _expected);
        using var ms = saveTo == null ? new MemoryStream(expected is > 0 and < int.MaxValue ? (int)expected : 0) : null;
        var file = saveTo == null ? null : OpenDownload(saveTo);
        var buf = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int n;
            while ((n = await s.ReadAsync(buf.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                hash?.AppendData(buf, 0, n);
                if (file != null) WriteDownload(file, saveTo!, buf, n);
                else ms!.Write(buf, 0, n);
                Interlocked.Add(ref _downloaded, n);
                KeepAlive();
            }
            if (file != null)
            {
                try { file.Dispose(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw WriteFailure(saveTo!, e); }
                file = null;
            }
        }
        catch when (file != null)
        {
            // Never leave a partial body behind under the download's name.
            try { file.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            TryDelete(saveTo!);
            throw;
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
        byte[]? body = null;
        if (ms != null)
            body = ms.TryGetBuffer(out var seg) && seg.Offset == 0 && seg.Count == seg.Array!.Length ? seg.Array : ms.ToArray();
        return (body, hash?.GetHashAndReset());
    }

    // Restarts the silence limit: called when the request starts and whenever bytes arrive.
    private void KeepAlive()
    {
        if (StallSeconds <= 0) return;
        try { _stall?.CancelAfter(TimeSpan.FromSeconds(StallSeconds)); }
        catch (ObjectDisposedException) { }
    }

    private static FileStream OpenDownload(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Unbuffered: the body comes in large chunks, written on this worker as they arrive.
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw WriteFailure(path, e); }
    }

    private static void WriteDownload(FileStream file, string path, byte[] buf, int n)
    {
        try { file.Write(buf, 0, n); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw WriteFailure(path, e); }
    }

    private static IOException WriteFailure(string path, Exception e) => new("Cannot write " + path + ": " + e.Message, e);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The local path a URL names, or null for a network URL. Accepts "file://" with two to four slashes and plain paths.</summary>
    public static string? FilePathOf(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var rest = Uri.UnescapeDataString(url[5..]).TrimStart('/');
            // "file:///C:/x" names a drive path; "file:///tmp/x" an absolute Unix path.
            return rest.Length > 1 && rest[1] == ':' ? rest : "/" + rest;
        }
        if (url.Contains("://", StringComparison.Ordinal)) return null;
        return url.Length > 0 && (url[0] == '/' || (url.Length > 1 && url[1] == ':')) ? url : null;
    }

    public void Dispose()
    {
        if (!IsDone) Abort();
        _stall?.Dispose();
        _stall = null;
        _cts?.Dispose();
        _cts = null;
    }
}
