/*
 * Answers requests in process so that HTTP clients can be tested over real sockets. The
 * constructor binds a port and starts an accept loop, which hands each request to its own task;
 * that task picks a built-in path or looks the path up in the route table. The table is shared
 * between the test thread and the request tasks, so it is read and written under its lock. Routes
 * may be added or replaced while the server runs.
 */
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. Routes map a path to (status, body); the
/// path "/echo" answers a POST with its body and content type; "/slow" sends its body slowly.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer()
    {
        // FreePort gives the port back before the listener binds it, so another program can take
        // it in between. Attempts 0 to 4 retry with a new port; a failure on attempt 5 reaches the
        // caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";
    /// <summary>
    /// Counts requests of every kind, including unknown paths; raised atomically because requests
    /// run in parallel.
    /// </summary>
    public int Hits;

    /// <summary>
    /// The leading slash is normalised, so "a.txt" and "/a.txt" name the same route, and a later
    /// call replaces the earlier answer.
    /// </summary>
    public void Set(string path, int status, byte[] body) { lock (_routes) _routes["/" + path.TrimStart('/')] = (status, body); }
    public void Set(string path, int status, string body) => Set(path, status, System.Text.Encoding.UTF8.GetBytes(body));

    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which can be read only once the listener
        // has started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow answer doesn't hold up the next request.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref Hits);
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            if (path == "/echo")
            {
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                // A POST of "hi" sent as text/plain comes back as "POST|text/plain|hi".
                var body = System.Text.Encoding.UTF8.GetBytes(ctx.Request.HttpMethod + "|" + ctx.Request.ContentType + "|" + System.Text.Encoding.UTF8.GetString(ms.ToArray()));
                ctx.Response.StatusCode = 200;
                await ctx.Response.OutputStream.WriteAsync(body);
            }
            else if (path == "/slow")
            {
                ctx.Response.SendChunked = true;
                // 50 blocks of 100 bytes, 100 ms apart, take about five seconds; each is flushed
                // so the client sees partial data.
                for (int i = 0; i < 50 && !_stop.IsCancellationRequested; i++)
                {
                    await ctx.Response.OutputStream.WriteAsync(new byte[100]);
                    await ctx.Response.OutputStream.FlushAsync();
                    await Task.Delay(100);
                }
            }
            else
            {
                (int Status, byte[] Body) route;
                bool found;
                lock (_routes) found = _routes.TryGetValue(path, out route);
                if (!found) route = (404, System.Text.Encoding.UTF8.GetBytes("not found"));
                ctx.Response.StatusCode = route.Status;
                ctx.Response.ContentLength64 = route.Body.Length;
                await ctx.Response.OutputStream.WriteAsync(route.Body);
            }
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        // Cancelling first ends a running "/slow" answer; stopping the listener then makes the
        // pending accept throw, which ends the loop.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
