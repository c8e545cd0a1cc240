/*
 * Runs the framework's download helpers against a test HTTP server. FileLoader takes a list of
 * URLs and calls back with itself, its results then being read by index or by URL; WebTool takes a
 * success callback and, optionally, a failure one. Tests queue their requests and then step frames
 * in Until.
 */
using Engine;
using Framework;
using TestSupport;

namespace Framework.Tests.Resources;

public class FileLoaderTests
{
    [Fact]
    public void Three_files_are_fetched_one_after_another_and_reported_once()
    {
        using var server = new TestHttpServer();
        using var shipped = new TempDir();
        using var h = new ContentHost(shipped.Path);
        server.Set("a", 200, "A");
        server.Set("c", 200, "C");
        var local = Path.Combine(shipped.Path, "b.txt");
        File.WriteAllText(local, "B");
        int calls = 0; FileLoader? seen = null;
        // "missing" is never set on the server and answers 404. It stands before "c" to show that
        // a failed entry keeps its index and does not stop the list.
        var names = new[] { server.Url("a"), "file://" + local, server.Url("missing"), server.Url("c") };
        var loader = FileLoader.LoadFile(names, (FileLoader l) => { calls++; seen = l; });
        var node = loader.Node;
        Assert.True(h.Until(() => calls > 0));
        // One more frame would expose a second callback, and lets the loader's node finish being
        // destroyed.
        h.Step();
        Assert.Equal(1, calls);
        Assert.False(node.IsAlive);
        Assert.Equal("A", seen!.GetWWWByIndex(0)!.Text);
        Assert.Equal("B", seen.GetWWWByName("file://" + local)!.Text);
        Assert.Equal(404, seen.GetWWWByIndex(2)!.ResponseCode);
        Assert.Equal("C", seen.GetWWWByIndex(3)!.Text);
        Assert.Contains("load=>" + server.Url("a"), h.Log.All);
    }

    [Fact]
    public void WebTool_calls_ok_or_fail_and_logs_failures()
    {
        using var server = new TestHttpServer();
        using var shipped = new TempDir();
        using var h = new ContentHost(shipped.Path);
        server.Set("t", 200, "text");
        server.Set("err", 500, "no");
        string? str = null, posted = null; byte[]? data = null; bool failed = false;
        WebTool.HttpGetStr(server.Url("t"), s => str = s);
        WebTool.HttpGetData(server.Url("t"), d => data = d);
        WebTool.HttpPostStr(server.Url("echo"), "{\"a\":1}", s => posted = s);
        // Were the 500 answer treated as a success, this callback would throw, failed would stay
        // false and the wait below would run out.
        WebTool.HttpGetStr(server.Url("err"), _ => throw new InvalidOperationException("not here"), () => failed = true);
        Assert.True(h.Until(() => str != null && data != null && posted != null && failed));
        Assert.Equal("text", str);
        // The echo address answers with method, content type and body joined by bars, so one
        // string checks all three.
        Assert.Equal("POST|application/json; charset=utf-8|{\"a\":1}", posted);
        Assert.Contains(h.Log.Errors, e => e.StartsWith("加载出错,path:" + server.Url("err") + " err:") && e.Contains("500"));
    }
}
