/*
 * Sends WebRequest objects to a local test server, to files and to addresses that must fail, then
 * checks result, status, text and error. Most tests go through Run, which sends a request and
 * waits on the headless host until it is done. The abort test sends its request itself, because it
 * has to act while the body is still arriving.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Web;

public class WebRequestTests
{
    private static WebRequest Run(HeadlessHost host, WebRequest r)
    {
        r.SendWebRequest();
        // Asserting on the wait turns a request that hangs into a failure with a message, and
        // callers can read the results straight away.
        Assert.True(HostWait.Until(host, () => r.IsDone), "request never finished");
        return r;
    }

    [Fact]
    public void Get_post_and_file_requests_deliver_bodies_and_statuses()
    {
        using var server = new TestHttpServer();
        using var dir = new TempDir();
        using var host = HeadlessHost.Start();
        server.Set("a.txt", 200, "hello");
        var get = Run(host, WebRequest.Get(server.Url("a.txt")));
        Assert.Equal((WebRequestResult.Success, 200L, "hello", 5L), (get.Result, get.ResponseCode, get.Text, get.DownloadedBytes));
        Assert.Null(get.Error);

        var post = Run(host, WebRequest.Post(server.Url("echo"), "{\"k\":1}"));
        Assert.Equal("POST|application/json; charset=utf-8|{\"k\":1}", post.Text);

        var file = Path.Combine(dir.Path, "f.bin");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        foreach (var url in new[] { "file://" + file, "file:///" + file.TrimStart('/'), file })
            Assert.Equal(new byte[] { 1, 2, 3 }, Run(host, WebRequest.Get(url)).Data);
    }

    [Fact]
    public void Failures_end_with_an_error_text()
    {
        using var server = new TestHttpServer();
        using var host = HeadlessHost.Start();
        server.Set("boom", 500, "bad");
        var missing = Run(host, WebRequest.Get(server.Url("nothing")));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        Assert.Contains("404", missing.Error);
        var boom = Run(host, WebRequest.Get(server.Url("boom")));
        // An error status still delivers its body, so Text holds the server's answer next to
        // Error.
        Assert.Equal("bad", boom.Text);
        Assert.Contains("500", boom.Error);

        var closed = Run(host, WebRequest.Get($"http://127.0.0.1:{TestHttpServer.FreePort()}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, closed.Result);
        Assert.Contains("Cannot connect", closed.Error);
        Assert.Contains("not found", Run(host, WebRequest.Get("file:///no/such/file")).Error);
        Assert.Contains("Invalid URL", Run(host, WebRequest.Get("relative/name")).Error);
    }

    [Fact]
    public void Abort_stops_a_running_download_at_once()
    {
        using var server = new TestHttpServer();
        using var host = HeadlessHost.Start();
        var r = WebRequest.Get(server.Url("slow"));
        r.SendWebRequest();
        // Waits for the first bytes so that Abort hits a transfer in progress and not one that has
        // yet to start.
        Assert.True(HostWait.Until(host, () => r.DownloadedBytes > 0));
        Assert.False(r.IsDone);
        r.Abort();
        Assert.True(r.IsDone);
        Assert.Equal("Request aborted", r.Error);
        // Gives a late completion the chance to arrive; it must not replace the abort error.
        host.Steps(3);
        Assert.Equal("Request aborted", r.Error);
    }
}
