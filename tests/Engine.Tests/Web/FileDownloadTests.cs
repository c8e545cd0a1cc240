/*
 * Runs FileDownload against a loopback HttpListener whose request path selects the behaviour: a
 * whole or ranged file, a dropped connection, silence, a slow trickle or a 404. The resume tests
 * call it twice on one part path: /half leaves a partial file with its validator beside it, then
 * /file decides whether the rest or the whole body is sent. Results are checked from both ends,
 * through the result and the part file on one side and the server's Seen log on the other. Two
 * cases go further, putting WebRequest through the same silence rules and checking how
 * StorageFailure sorts exceptions.
 */
using System.Net;
using System.Security.Cryptography;
using Engine;
using TestSupport;

namespace Engine.Tests.Web;

/// <summary>Downloads into a part file over real loopback HTTP: silence limits, resumes, error bodies.</summary>
public class FileDownloadTests
{
    /// <summary>A loopback server with a few behaviours; counts what it was asked for.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener _l = new();
        /// <summary>
        /// Random content means that a part joined at the wrong offset shows up in the hash and in
        /// the byte comparison, which a constant fill would hide.
        /// </summary>
        public readonly byte[] Body = RandomNumberGenerator.GetBytes(600_000);
        /// <summary>
        /// Read at each /file request, so a test can clear it between two downloads; the server
        /// then answers a Range header with 200 and the whole body.
        /// </summary>
        public bool HonourRanges = true;
        /// <summary>
        /// Kept with its quotes because it is compared character for character with If-Range.
        /// Changing it after a part was fetched makes the next resume fall back to a full 200
        /// reply.
        /// </summary>
        public string ETag = "\"v1\"";
        /// <summary>
        /// Sent is the number of body bytes and stays 0 except for /file and /half, the two paths
        /// that set it.
        /// </summary>
        public readonly List<(string Path, string? Range, int Status, long Sent)> Seen = new();
        public int Port { get; }

        public Server()
        {
            Port = TestHttpServer.FreePort();
            _l.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _l.Start();
            // Must come after Start: Loop tests IsListening first and would end at once on a
            // listener that is not running.
            _ = Task.Run(Loop);
        }

        public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

        private async Task Loop()
        {
            while (_l.IsListening)
            {
                HttpListenerContext c;
                // Stopping the listener makes the pending wait throw, and that exception is how
                // the loop ends.
                try { c = await _l.GetContextAsync(); } catch (Exception) { return; }
                // Each request runs on its own task, so the five quiet seconds of /stall do not
                // hold up the next request.
                _ = Task.Run(() => Serve(c));
            }
        }

        private async Task Serve(HttpListenerContext c)
        {
            var path = c.Request.Url!.AbsolutePath;
            var range = c.Request.Headers["Range"];
            int status = 200;
            long sent = 0;
            try
            {
                switch (path)
                {
                    case "/file":
                    {
                        long from = 0;
                        c.Response.Headers["ETag"] = ETag;
                        // A range counts only if If-Range still names the current ETag. In every
                        // other case from stays 0 and the reply is a 200 with the full body, which
                        // tells the client to start over.
                        if (HonourRanges && range != null && c.Request.Headers["If-Range"] == ETag)
                        {
                            // Only the open-ended form is understood: "bytes=300000-" loses its
                            // prefix and its dash and gives 300000.
                            from = long.Parse(range["bytes=".Length..].TrimEnd('-'));
                            status = 206;
                            c.Response.StatusCode = 206;
                            // The last position is inclusive, hence the minus one: from 300000
                            // this reads "bytes 300000-599999/600000".
                            c.Response.Headers["Content-Range"] = $"bytes {from}-{Body.Length - 1}/{Body.Length}";
                        }
                        c.Response.ContentLength64 = Body.Length - from;
                        await c.Response.OutputStream.WriteAsync(Body.AsMemory((int)from));
                        sent = Body.Length - from;
                        break;
                    }
                    case "/half":
                        // Sends half the body, then drops the connection.
                        c.Response.Headers["ETag"] = ETag;
                        // Declares all 600,000 bytes although half will follow, so the client can
                        // tell a broken body from a finished one.
                        c.Response.ContentLength64 = Body.Length;
                        await c.Response.OutputStream.WriteAsync(Body.AsMemory(0, Body.Length / 2));
                        // Pushes the first half out before Abort, since the resume test needs
                        // those bytes to reach the part file.
                        await c.Response.OutputStream.FlushAsync();
                        sent = Body.Length / 2;
                        c.Response.Abort();
                        // Returns past the Close below, as the response is already aborted; the
                        // finally block still logs the request.
                        return;
                    case "/stall":
                        c.Response.ContentLength64 = 1000;
                        // Ten of the promised 1000 bytes arrive, so the silence falls in the
                        // middle of a body and not before the headers. The pause is longer than
                        // each StallLimit and StallSeconds used here.
                        await c.Response.OutputStream.WriteAsync(new byte[10]);
                        await c.Response.OutputStream.FlushAsync();
                        await Task.Delay(5000);
                        break;
                    case "/trickle":
                        // 2.4 s in all, never silent for more than 0.2 s.
                        c.Response.ContentLength64 = 12 * 1000;
                        for (int i = 0; i < 12; i++)
                        {
                            await c.Response.OutputStream.WriteAsync(Body.AsMemory(i * 1000, 1000));
                            await c.Response.OutputStream.FlushAsync();
                            await Task.Delay(200);
                        }
                        break;
                    default:
                        status = 404;
                        c.Response.StatusCode = 404;
                        // A large error body gives the client something it could wrongly count as
                        // received or write to the part.
                        await c.Response.OutputStream.WriteAsync(new byte[100_000]);
                        break;
                }
                c.Response.Close();
            }
            catch (Exception) { }
            finally { lock (Seen) Seen.Add((path, range, status, sent)); }
        }

        public void Dispose() { try { _l.Stop(); _l.Close(); } catch (ObjectDisposedException) { } }
    }

    private static byte[] Md5(byte[] b) => MD5.HashData(b);

    [Fact]
    public void A_dropped_download_resumes_with_a_range_and_only_the_rest_is_sent()
    {
        using var s = new Server();
        using var dir = new TempDir();
        var part = Path.Combine(dir.Path, "f.bin.part");
        // The length and identity are repeated in the second download; a different identity would
        // make it discard this part.
        var first = new FileDownload(s.Url("half"), part) { ExpectedLength = s.Body.Length, Identity = "x" };
        var r1 = first.RunAsync(CancellationToken.None).Result;
        Assert.Equal(FileDownloadKind.Unreachable, r1.Kind);
        // What arrived stays, with what is needed to continue it.
        Assert.Equal(s.Body.Length / 2, new FileInfo(part).Length);
        Assert.True(File.Exists(part + FileDownload.ValidatorSuffix));

        // The URL differs from the first one, yet the part is continued: the part path, the
        // identity and the validator have to agree, not the address.
        var again = new FileDownload(s.Url("file"), part) { ExpectedLength = s.Body.Length, Identity = "x" };
        var r2 = again.RunAsync(CancellationToken.None).Result;
        Assert.Equal((FileDownloadKind.Complete, 206), (r2.Kind, r2.StatusCode));
        Assert.Equal(s.Body.Length / 2, again.ResumedAt);
        Assert.Equal(Md5(s.Body), r2.Hash);
        Assert.Equal(s.Body, File.ReadAllBytes(part));
        var last = s.Seen.Last(x => x.Path == "/file");
        // With 600,000 bytes the numbers are "bytes=300000-", status 206 and 300,000 sent, so the
        // first half did not travel twice.
        Assert.Equal(($"bytes={s.Body.Length / 2}-", 206, (long)s.Body.Length - s.Body.Length / 2), (last.Range, last.Status, last.Sent));
    }

    [Theory]
    [InlineData("ignores ranges")]
    [InlineData("changed the file")]
    [InlineData("other content wanted")]
    public void A_part_that_cannot_be_continued_is_fetched_whole(string why)
    {
        using var s = new Server();
        using var dir = new TempDir();
        var part = Path.Combine(dir.Path, "f.bin.part");
        // Leaves 300,000 bytes and the "v1" validator behind. Each case then spoils one condition
        // for continuing them.
        new FileDownload(s.Url("half"), part) { ExpectedLength = s.Body.Length, Identity = "x" }.RunAsync(CancellationToken.None).Wait();
        if (why == "ignores ranges") s.HonourRanges = false;
        if (why == "changed the file") s.ETag = "\"v2\"";
        var d = new FileDownload(s.Url("file"), part) { ExpectedLength = s.Body.Length, Identity = why == "other content wanted" ? "y" : "x" };
        var r = d.RunAsync(CancellationToken.None).Result;
        // The 200 and the zero ResumedAt show that the old half was dropped; appending the full
        // body to it would give 900,000 bytes.
        Assert.Equal((FileDownloadKind.Complete, 200, 0L), (r.Kind, r.StatusCode, d.ResumedAt));
        Assert.Equal(Md5(s.Body), r.Hash);
        Assert.Equal(s.Body, File.ReadAllBytes(part));
    }

    [Fact]
    public void Silence_fails_a_download_but_a_slow_steady_body_is_never_cut_off()
    {
        using var s = new Server();
        using var dir = new TempDir();
        var stalled = new FileDownload(s.Url("stall"), Path.Combine(dir.Path, "s.part")) { StallLimit = TimeSpan.FromSeconds(0.5) };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(FileDownloadKind.Stalled, stalled.RunAsync(CancellationToken.None).Result.Kind);
        // The lower bound leaves some timer slack under the 0.5 s limit. The upper one is below
        // the server's 5 s pause, so the limit ended the download and not the server.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 4);

        // Takes far longer than the silence limit, and must still complete.
        var slow = new FileDownload(s.Url("trickle"), Path.Combine(dir.Path, "t.part")) { StallLimit = TimeSpan.FromSeconds(1) };
        var r = slow.RunAsync(CancellationToken.None).Result;
        Assert.Equal(FileDownloadKind.Complete, r.Kind);
        Assert.Equal(12_000, r.Length);

        // The same for the general request: the silence limit, no total limit.
        using var host = HeadlessHost.Start();
        var web = WebRequest.Get(s.Url("trickle"));
        // Gaps of 0.2 s keep resetting a 1 s limit, while a limit on the total time would cut off
        // this 2.4 s body.
        web.StallSeconds = 1;
        web.SendWebRequest();
        Assert.True(HostWait.Until(host, () => web.IsDone, 10));
        Assert.Equal((WebRequestResult.Success, 12_000), (web.Result, web.Data!.Length));
        var quiet = WebRequest.Get(s.Url("stall"));
        quiet.StallSeconds = 1;
        quiet.SendWebRequest();
        Assert.True(HostWait.Until(host, () => quiet.IsDone, 10));
        Assert.Equal("Request stalled", quiet.Error);
    }

    [Fact]
    public void An_error_body_is_not_counted_and_leaves_no_part()
    {
        using var s = new Server();
        using var dir = new TempDir();
        var part = Path.Combine(dir.Path, "n.part");
        var d = new FileDownload(s.Url("nothing"), part);
        var r = d.RunAsync(CancellationToken.None).Result;
        Assert.Equal((FileDownloadKind.NotFound, 404), (r.Kind, r.StatusCode));
        // The server did send 100,000 bytes with the 404, but they are not file content and must
        // not show up as progress.
        Assert.Equal(0, d.Received);
        Assert.False(File.Exists(part));
        // Nothing listens on a port just reported free, so the connection is refused; that gives
        // the same kind as a connection lost midway.
        Assert.Equal(FileDownloadKind.Unreachable, new FileDownload($"http://127.0.0.1:{TestHttpServer.FreePort()}/x", part).RunAsync(CancellationToken.None).Result.Kind);
    }

    [Fact]
    public void Storage_failures_tell_a_full_disk_from_a_refusal()
    {
        // The second argument becomes the HResult, and the number for a full disk depends on the
        // platform: 0x70 on Windows, 28 elsewhere.
        Assert.True(StorageFailure.IsDiskFull(new IOException("No space left on device : '/x'", OperatingSystem.IsWindows() ? 0x70 : 28)));
        Assert.False(StorageFailure.IsDiskFull(new IOException("Read-only file system", 30)));
        Assert.False(StorageFailure.IsDiskFull(new UnauthorizedAccessException("denied")));
    }
}
