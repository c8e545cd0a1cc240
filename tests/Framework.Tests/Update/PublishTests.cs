/*
 * Covers the publishing side and the server that delivers its results. The builder tests feed
 * small sources to ContentBuilder and expect a usable list or a BuildException with a telling
 * message. The publisher test replaces a live release, once with a bad source and once with a good
 * one. The server tests check ByteRange.Parse on its own and then the whole exchange over a raw
 * socket through Ask, so that status lines and headers are seen exactly as sent.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using Content;
using DevServer.Content;
using TestSupport;

namespace Framework.Tests.Update;

/// <summary>What the builder lets out and how a release goes live; how the content server answers ranges and validators.</summary>
public class PublishTests
{
    private static ContentSource Files(params (string Name, string Text)[] files) => UpdateWorld.Files(files);

    /// <summary>
    /// A null problem means the name is allowed and must come back unchanged from the parsed list;
    /// otherwise the text must occur in the exception's message. Spaces, #, %, ? and Chinese
    /// characters are fine inside a name.
    /// </summary>
    [Theory]
    [InlineData("other/a #1.txt", null)]
    [InlineData("other/100% sure?.txt", null)]
    [InlineData("other/中文 名.txt", null)]
    [InlineData("other/tab\there.txt", "control character")]
    [InlineData("other/line\nbreak.txt", "control character")]
    [InlineData("other/ lead.txt", "blank")]
    [InlineData("other/trail.txt ", "blank")]
    [InlineData("other/c:d.txt", "':'")]
    [InlineData("other/.hidden", "hidden")]
    public void The_builder_refuses_names_that_would_not_reach_a_client_intact(string name, string? problem)
    {
        using var dir = new TempDir();
        // Kept as a delegate so that one branch can run it and the other can hand it to
        // Assert.Throws.
        var build = () => ContentBuilder.Build(Files((name, "x")), dir.Path);
        if (problem == null)
        {
            build();
            var list = new UpdateFileList("");
            list.SetContent(File.ReadAllText(Path.Combine(dir.Path, "files.txt")));
            Assert.Contains(name, list.files.keys);
        }
        else Assert.Contains(problem, Assert.Throws<BuildException>(build).Message);
    }

    [Fact]
    public void A_screen_bundle_without_its_template_is_not_built()
    {
        using var dir = new TempDir();
        var src = new ContentSource();
        // The bundle has the right name but holds only a note, so the builder must look at the
        // contents.
        src.AddBundle(ContentBuilder.UpdateScreenBundle).Assets.Add(("Assets/Res/UI/note.txt", System.Text.Encoding.UTF8.GetBytes("hello")));
        var e = Assert.Throws<BuildException>(() => ContentBuilder.Build(src, dir.Path));
        Assert.Contains("no template 'UpdateUI'", e.Message);
        // The same folder then takes a complete build, which shows that the check lets a proper
        // screen bundle through.
        ContentBuilder.BuildSamples(dir.Path);
    }

    [Fact]
    public void Re_publishing_a_live_version_with_a_bad_source_leaves_the_live_release_whole()
    {
        using var dir = new TempDir();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var server = dir.Sub("server");
        Publisher.Publish(Files(("other/a.txt", "alpha")), server, "1.0.1", key);
        // Takes the bytes of the whole release, list and signature included, for comparison after
        // the failed attempt.
        var before = Directory.GetFiles(Path.Combine(server, "1.0.1"), "*", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToList();

        // (A lone surrogate: a name no URL can carry.)
        var e = Assert.Throws<BuildException>(() => Publisher.Publish(Files(("other/a.txt", "new"), ("other/bad\ud800.txt", "x")), server, "1.0.1", key));
        Assert.Contains("broken character", e.Message);
        Assert.Equal("1.0.1\n", File.ReadAllText(Path.Combine(server, "version.txt")));
        // The bad source also carried a new text for this valid file, so "alpha" shows that not
        // even its good parts reached the live folder.
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(server, "1.0.1/other/a.txt")));
        Assert.Equal(before, Directory.GetFiles(Path.Combine(server, "1.0.1"), "*", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToList());
        // Nothing half-built is left beside it.
        Assert.Equal(new[] { "1.0.1" }, Directory.GetDirectories(server).Select(Path.GetFileName));

        // A good source replaces it.
        Publisher.Publish(Files(("other/a.txt", "alpha again")), server, "1.0.1", key);
        Assert.Equal("alpha again", File.ReadAllText(Path.Combine(server, "1.0.1/other/a.txt")));
        Assert.Equal(new[] { "1.0.1" }, Directory.GetDirectories(server).Select(Path.GetFileName));
    }

    /// <summary>
    /// For a body of 100 bytes: 95-200 is cut at the last byte, 99, and leaves 5 bytes; -30 means
    /// the last 30, from 70; 100- starts just past the end and is unsatisfiable. Several ranges,
    /// another unit or a reversed range give null, which is different from unsatisfiable.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0L, 10L, true)]
    [InlineData("bytes=90-", 90L, 10L, true)]
    [InlineData("bytes=95-200", 95L, 5L, true)]
    [InlineData("bytes=-30", 70L, 30L, true)]
    [InlineData("bytes=100-", 100L, 0L, false)]
    [InlineData("bytes=0-1,5-6", null, null, null)]
    [InlineData("items=0-1", null, null, null)]
    [InlineData("bytes=9-3", null, null, null)]
    public void Range_headers_read_as_one_clipped_range(string header, long? from, long? length, bool? ok)
    {
        var r = ByteRange.Parse(header, 100);
        if (from == null) Assert.Null(r);
        else Assert.Equal((from.Value, length!.Value, ok!.Value), (r!.From, r.Length, r.Satisfiable));
    }

    /// <summary>
    /// Sends a hand-written request and returns the whole answer as text. The head must end with a
    /// line break, because the Connection line is appended directly to it.
    /// </summary>
    private static string Ask(int port, string head)
    {
        using var c = new TcpClient("127.0.0.1", port);
        var s = c.GetStream();
        // "Connection: close" makes the server end the stream after its answer; CopyTo returns
        // only at that end.
        s.Write(System.Text.Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n") + "Connection: close\r\n\r\n"));
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    [Fact]
    public void The_content_server_answers_ranges_and_validators()
    {
        using var dir = new TempDir();
        // One hundred ASCII letters, so an index into the string is also a byte offset in the
        // file.
        var body = string.Concat(Enumerable.Range(0, 100).Select(i => (char)('a' + i % 26)));
        File.WriteAllText(Path.Combine(dir.Path, "f.bin"), body);
        // A fixed time in whole seconds, since HTTP dates carry no fractions; the expected
        // Last-Modified text can then be written out.
        File.SetLastWriteTimeUtc(Path.Combine(dir.Path, "f.bin"), new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        using var server = new ContentServer(new ContentServerOptions { Root = dir.Path });
        server.Start();

        var whole = Ask(server.Port, "GET /f.bin HTTP/1.1\nHost: x\n");
        Assert.StartsWith("HTTP/1.1 200 OK", whole);
        Assert.Contains("Accept-Ranges: bytes", whole);
        Assert.Contains("Last-Modified: Fri, 02 Jan 2026 03:04:05 GMT", whole);
        // The value is kept with its quotes and sent back unchanged in If-Range and If-None-Match.
        var etag = whole.Split("\r\n").Single(l => l.StartsWith("ETag: "))["ETag: ".Length..];

        var part = Ask(server.Port, $"GET /f.bin HTTP/1.1\nRange: bytes=90-\nIf-Range: {etag}\n");
        Assert.StartsWith("HTTP/1.1 206 Partial Content", part);
        Assert.Contains("Content-Range: bytes 90-99/100", part);
        Assert.EndsWith("\r\n\r\n" + body[90..], part);

        // A validator of another version of the file: the whole file, not a piece of the new one.
        Assert.StartsWith("HTTP/1.1 200 OK", Ask(server.Port, "GET /f.bin HTTP/1.1\nRange: bytes=90-\nIf-Range: \"other\"\n"));
        Assert.StartsWith("HTTP/1.1 206", Ask(server.Port, "GET /f.bin HTTP/1.1\nRange: bytes=90-\nIf-Range: Fri, 02 Jan 2026 03:04:05 GMT\n"));
        // Byte 100 is the first one beyond the file; the answer names the full size so that a
        // client can correct itself.
        var past = Ask(server.Port, "GET /f.bin HTTP/1.1\nRange: bytes=100-\n");
        Assert.StartsWith("HTTP/1.1 416", past);
        Assert.Contains("Content-Range: bytes */100", past);
        Assert.StartsWith("HTTP/1.1 304", Ask(server.Port, $"GET /f.bin HTTP/1.1\nIf-None-Match: {etag}\n"));

        // Paced ranges keep the pace.
        server.BytesPerSecond = 50;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.EndsWith(body[50..], Ask(server.Port, "GET /f.bin HTTP/1.1\nRange: bytes=50-\n"));
        // Fifty bytes at 50 per second take about a second. The lower limit proves the pacing, and
        // the upper one leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.8, 5);
    }
}
