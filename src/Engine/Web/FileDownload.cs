using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// One HTTP(S) download into a part file, for worker threads: the caller runs
/// <see cref="Run"/> (or awaits <see cref="RunAsync"/>) and decides what to do with the finished part. The body is hashed while
/// it arrives. There is no limit on the total time, only on silence: a transfer that receives no
/// byte for <see cref="StallLimit"/> ends as <see cref="FileDownloadKind.Stalled"/>. A part left
/// by an earlier attempt (a dropped connection, a killed process) is continued with a byte range
/// when its validator was recorded (<see cref="ResumeFrom"/>): the request carries
/// <c>Range</c> and <c>If-Range</c>, and the part is kept only when the answer is a 206 whose
/// <c>Content-Range</c> starts where the part ends and whose length and validator agree; a
/// server that ignores ranges (200) simply sends the whole body again. Never touches engine state.
/// </summary>
public sealed class FileDownload
{
    /// <summary>Beside the part file: the validator and length of the body being fetched, so a later attempt may resume.</summary>
    public const string ValidatorSuffix = ".range";

    private const int ChunkSize = 64 * 1024;
    private long _received;

    // Its own pool, without content decoding: the bytes kept must be the bytes stored, as the
    // checksum and the byte ranges count them.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    public FileDownload(string url, string partPath)
    {
        Url = url;
        PartPath = partPath;
    }

    public string Url { get; }
    public string PartPath { get; }

    /// <summary>The length the body must have, or -1 when unknown; a resumed part must agree with it.</summary>
    public long ExpectedLength { get; set; } = -1;

    /// <summary>A text naming the content wanted (its checksum); a part recorded for other content is never resumed.</summary>
    public string Identity { get; set; } = "";

    /// <summary>The longest silence tolerated, from the request until the last byte.</summary>
    public TimeSpan StallLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Bodies at least this long record their validator so that a later attempt can resume them; shorter ones start over.</summary>
    public long ResumeFrom { get; set; } = 256 * 1024;

    public HashAlgorithmName HashAlgorithm { get; set; } = HashAlgorithmName.MD5;

    /// <summary>Bytes of the body that lie in the part file now (a resumed start included); read from any thread.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Where the part was continued from (0 when the body came whole).</summary>
    public long ResumedAt { get; private set; }

    /// <summary>
    /// Fetches the body into <see cref="PartPath"/> on the calling thread, with blocking reads
    /// (a download slot is a thread of its own: no hop through the thread pool per read);
    /// never throws for network, server or disk failures.
    /// </summary>
    public FileDownloadResult Run(CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested) return Fail(FileDownloadKind.Aborted, 0, "Download aborted");
        var offset = ResumablePart();
        var result = Attempt(offset, cancel);
        // The part could not be continued (the server's copy changed, or the range was refused): once more from zero.
        if (result.Kind == FileDownloadKind.RangeRefused)
        {
            DiscardPart();
            result = Attempt(0, cancel);
        }
        return result;
    }

    /// <summary><see cref="Run"/> on a thread of its own.</summary>
    public Task<FileDownloadResult> RunAsync(CancellationToken cancel) =>
        Task.Factory.StartNew(() => Run(cancel), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Deletes the part file and its validator.</summary>
    public void DiscardPart()
    {
        TryDelete(PartPath);
        TryDelete(PartPath + ValidatorSuffix);
        _validator = null;
        Interlocked.Exchange(ref _received, 0);
    }

    // The length of a part that may be continued, or 0 (then any part is removed).
    private long ResumablePart()
    {
        try
        {
            var info = new FileInfo(PartPath);
            var record = PartPath + ValidatorSuffix;
            // The common case, a first attempt, costs one look at the disk.
            if (!info.Exists && !File.Exists(record)) return 0;
            if (info.Exists && info.Length > 0 && File.Exists(record))
            {
                var lines = File.ReadAllLines(record);
                if (lines.Length >= 3 && lines[0] == Identity && lines[1] == ExpectedLength.ToString(CultureInfo.InvariantCulture)
                    && lines[2].Length > 0 && (ExpectedLength < 0 || info.Length <= ExpectedLength))
                {
                    _validator = lines[2];
                    return info.Length;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        DiscardPart();
        return 0;
    }

    private string? _validator;

    private FileDownloadResult Attempt(long offset, CancellationToken cancel)
    {
        ResumedAt = 0;
        if (offset > 0 && offset == ExpectedLength)
        {
            // Everything arrived before the interruption; only the digest is missing.
            ResumedAt = offset;
            Interlocked.Exchange(ref _received, offset);
            try { return new FileDownloadResult(FileDownloadKind.Complete, 206, null, HashPart(offset), offset); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFail(e); }
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail(FileDownloadKind.Unreachable, 0, "Invalid URL: " + Url);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(StallLimit);
        using var msg = new HttpRequestMessage(HttpMethod.Get, uri);
        if (offset > 0)
        {
            msg.Headers.Range = new RangeHeaderValue(offset, null);
            msg.Headers.TryAddWithoutValidation("If-Range", _validator);
        }
        HttpResponseMessage resp;
        try { resp = Client.Send(msg, HttpCompletionOption.ResponseHeadersRead, stall.Token); }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return Fail(FileDownloadKind.Aborted, 0, "Download aborted"); }
        catch (OperationCanceledException) { return Fail(FileDownloadKind.Stalled, 0, "No answer within " + StallLimit.TotalSeconds + " s"); }
        catch (HttpRequestException e) { return Fail(FileDownloadKind.Unreachable, 0, "Cannot connect to destination host: " + e.Message); }
        using (resp)
        {
            var code = (int)resp.StatusCode;
            if (code == 416 && offset > 0) return Fail(FileDownloadKind.RangeRefused, code, "Range not satisfiable");
            if (code is not (200 or 206))
            {
                var kind = code == 404 || code == 410 ? FileDownloadKind.NotFound : FileDownloadKind.ServerError;
                return Fail(kind, code, $"HTTP/1.1 {code} {resp.ReasonPhrase}".TrimEnd());
            }
            var validator = ValidatorOf(resp);
            if (code == 206)
            {
                if (offset == 0 || !RangeFits(resp, offset) || (validator != null && validator != _validator))
                    return Fail(FileDownloadKind.RangeRefused, code, "The server's range does not continue the part");
                ResumedAt = offset;
            }
            else
            {
                offset = 0;
                var length = resp.Content.Headers.ContentLength ?? -1;
                if (ExpectedLength >= 0 && length >= 0 && length != ExpectedLength)
                    return Fail(FileDownloadKind.WrongLength, code, $"The server sends {length} bytes, {ExpectedLength} were expected");
            }
            using var hash = IncrementalHash.CreateHash(HashAlgorithm);
            FileStream file;
            try
            {
                if (offset > 0) HashInto(hash, offset);
                file = OpenPart(offset);
                // A validator is worth keeping only for a body long enough to be worth continuing.
                var total = ExpectedLength >= 0 ? ExpectedLength : resp.Content.Headers.ContentLength ?? -1;
                if (offset == 0 && validator != null && total >= ResumeFrom) RecordValidator(validator);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFail(e); }
            Interlocked.Exchange(ref _received, offset);
            var buf = ArrayPool<byte>.Shared.Rent(ChunkSize);
            var closing = default(CancellationTokenRegistration);
            try
            {
                using var body = resp.Content.ReadAsStream(stall.Token);
                // A blocking read has no token: silence or a stop closes the body under it.
                closing = stall.Token.Register(() => body.Dispose());
                stall.CancelAfter(StallLimit);
                int n;
                while ((n = body.Read(buf, 0, ChunkSize)) > 0)
                {
                    if (stall.IsCancellationRequested) return Interrupted(cancel, code);
                    stall.CancelAfter(StallLimit);
                    hash.AppendData(buf, 0, n);
                    try { file.Write(buf, 0, n); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFail(e); }
                    Interlocked.Add(ref _received, n);
                }
                if (stall.IsCancellationRequested) return Interrupted(cancel, code);
                try { file.Dispose(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFail(e); }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                if (stall.IsCancellationRequested) return Interrupted(cancel, code);
                return Fail(FileDownloadKind.Unreachable, code, "Connection lost: " + e.Message);
            }
            finally
            {
                closing.Dispose();
                // Whatever arrived stays in the part for the next attempt.
                file.Dispose();
                ArrayPool<byte>.Shared.Return(buf);
            }
            return new FileDownloadResult(FileDownloadKind.Complete, code, null, hash.GetHashAndReset(), Received);
        }
    }

    private FileDownloadResult Interrupted(CancellationToken cancel, int code) => cancel.IsCancellationRequested
        ? Fail(FileDownloadKind.Aborted, code, "Download aborted")
        : Fail(FileDownloadKind.Stalled, code, "No byte for " + StallLimit.TotalSeconds + " s");

    private static string? ValidatorOf(HttpResponseMessage resp)
    {
        if (resp.Headers.ETag is { IsWeak: false } etag) return etag.Tag;
        return resp.Content.Headers.LastModified is { } lm ? lm.ToString("R", CultureInfo.InvariantCulture) : null;
    }

    private bool RangeFits(HttpResponseMessage resp, long offset)
    {
        var range = resp.Content.Headers.ContentRange;
        if (range is not { HasRange: true, From: { } from } || from != offset) return false;
        if (ExpectedLength >= 0 && range.HasLength && range.Length != ExpectedLength) return false;
        return range.To is not { } to || ExpectedLength < 0 || to == ExpectedLength - 1;
    }

    private FileStream OpenPart(long offset)
    {
        // Unbuffered: the body comes in large chunks, and a killed process leaves every byte written.
        FileStream Open() => new(PartPath, offset > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.Read, 0, FileOptions.None);
        FileStream fs;
        try { fs = Open(); }
        // A missing folder may also read as a missing file: when another download creates the
        // folder at that moment, the error is told apart only after it exists.
        catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PartPath)!);
            fs = Open();
        }
        if (offset > 0)
        {
            fs.SetLength(offset);
            fs.Position = offset;
        }
        else if (_validator != null)
        {
            TryDelete(PartPath + ValidatorSuffix);
            _validator = null;
        }
        return fs;
    }

    /// <summary>Whether a validator lies beside the part (to be removed with it once the file is in place).</summary>
    public bool HasValidatorRecord => _validator != null;

    private void RecordValidator(string validator)
    {
        _validator = validator;
        File.WriteAllLines(PartPath + ValidatorSuffix, new[] { Identity, ExpectedLength.ToString(CultureInfo.InvariantCulture), validator });
    }

    private void HashInto(IncrementalHash hash, long length)
    {
        using var fs = new FileStream(PartPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ChunkSize);
        var buf = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long left = length;
            while (left > 0)
            {
                int n = fs.Read(buf, 0, (int)Math.Min(ChunkSize, left));
                if (n == 0) throw new IOException("The part file is shorter than recorded");
                hash.AppendData(buf, 0, n);
                left -= n;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
    }

    private byte[] HashPart(long length)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithm);
        HashInto(hash, length);
        return hash.GetHashAndReset();
    }

    private static FileDownloadResult Fail(FileDownloadKind kind, int code, string error) => new(kind, code, error, null, 0);

    private FileDownloadResult WriteFail(Exception e) =>
        Fail(StorageFailure.IsDiskFull(e) ? FileDownloadKind.DiskFull : FileDownloadKind.NotWritable, 0, "Cannot write " + PartPath + ": " + e.Message);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
