/*
 * Tests downloading below the level of the state machine: single file items and lists are loaded
 * from a small HTTP server, and a built files.txt is compared with the files it describes.
 * Download creates an item, starts it and ticks it until it ends loaded or in error, so callers
 * can inspect the final state straight away. UpdateFilePath.FilesPath is static and is pointed at
 * the test server for the duration of one test.
 */
using System.Security.Cryptography;
using Engine;
using Framework;
using Framework.Tests.Resources;
using TestSupport;

namespace Framework.Tests.Update;

public class DownloadTests
{
    private static string Md5(byte[] b) => Convert.ToHexString(MD5.HashData(b)).ToLowerInvariant();

    private static UpdateFileItem Download(ContentHost h, string name, string md5)
    {
        // The size is given as 0, so acceptance in these tests rests on the md5. The version
        // supplies the folder part of the address.
        var item = new UpdateFileItem(name, md5, 0, false, new UpdateVersion("1.0.3"));
        item.LoadFile();
        // No state machine drives the item here, so the wait loop has to call Tick itself; error
        // counts as an end too, otherwise a failed download would only run into the time limit.
        Assert.True(h.Until(() => { item.Tick(); return item.state is UpdateFileList.STATE.loaded or UpdateFileList.STATE.error; }));
        return item;
    }

    [Fact]
    public void A_download_is_written_and_accepted_only_when_its_md5_matches()
    {
        using var server = new TestHttpServer();
        using var shipped = new TempDir();
        using var h = new ContentHost(shipped.Path);
        // {0} takes the version and {1} the file name, which gives 1.0.3/Android/a.data for the
        // first file.
        UpdateFilePath.FilesPath = server.Url("{0}/{1}");
        try
        {
            var body = System.Text.Encoding.UTF8.GetBytes("bundle bytes");
            server.Set("1.0.3/Android/a.data", 200, body);
            // Md5 returns lower case, so passing upper case shows that the comparison ignores
            // case.
            var good = Download(h, "Android/a.data", Md5(body).ToUpperInvariant());
            Assert.Equal(UpdateFileList.STATE.loaded, good.state);
            Assert.True(good.isLoaded);
            Assert.Equal(body, File.ReadAllBytes(good.savePath));
            Assert.False(File.Exists(good.savePath + UpdateFileItem.PartSuffix));

            // Nothing is served under this name yet, so this attempt fails. The second one, under
            // the same name, receives a body whose md5 does not match.
            var bad = Download(h, "Android/b.data", "0123456789abcdef0123456789abcdef");
            server.Set("1.0.3/Android/b.data", 200, body);
            bad = Download(h, "Android/b.data", "0123456789abcdef0123456789abcdef");
            Assert.Equal(UpdateFileList.STATE.error, bad.state);
            Assert.False(bad.ExistsFile());
            Assert.False(bad.isLoaded);

            var missing = Download(h, "Android/none.data", Md5(body));
            Assert.Equal(UpdateFileList.STATE.error, missing.state);
            // The failure keeps the HTTP status next to its kind, so a missing file can be told
            // from a damaged one.
            Assert.Equal((UpdateFailure.Kind.NotFound, 404), (missing.failure.kind, missing.failure.status));
            // Neither a refused nor a failed body leaves anything in the writable folder.
            Assert.False(File.Exists(missing.savePath) || File.Exists(missing.savePath + UpdateFileItem.PartSuffix));
            Assert.False(File.Exists(bad.savePath + UpdateFileItem.PartSuffix));
        }
        finally { UpdateFilePath.FilesPath = "http://127.0.0.1:8080/{0}/{1}"; }
    }

    [Fact]
    public void A_list_load_ends_loaded_or_in_error_with_the_callback()
    {
        using var server = new TestHttpServer();
        using var shipped = new TempDir();
        using var h = new ContentHost(shipped.Path);
        // A version line, then one line per file with name, md5 and size separated by tabs.
        server.Set("files.txt", 200, "1.0.1\na.data\tm\t3");
        var list = new UpdateFileList(server.Url("files.txt"));
        var r = DelayTool.ins!.StartCoroutine(list.Load());
        Assert.True(h.Until(() => r.IsDone));
        Assert.Equal(UpdateFileList.STATE.loaded, list.state);
        Assert.Single(list.files.keys);

        string? err = null;
        // No server is started on this port, so the load fails at the connection and not with an
        // HTTP status.
        var broken = new UpdateFileList($"http://127.0.0.1:{TestHttpServer.FreePort()}/files.txt");
        r = DelayTool.ins.StartCoroutine(broken.Load(e => err = e, ""));
        Assert.True(h.Until(() => r.IsDone));
        Assert.Equal(UpdateFileList.STATE.error, broken.state);
        // The callback receives the same text that the list keeps in error.
        Assert.Equal(broken.error, err);
        Assert.Contains(h.Log.Errors, e => e.StartsWith("加载失败:"));
    }

    [Fact]
    public void Built_files_txt_agrees_with_the_bytes_of_every_listed_file()
    {
        using var dir = new TempDir();
        Content.ContentBuilder.BuildSamples(dir.Path);
        var list = new UpdateFileList("");
        list.ParseFileDic(File.ReadAllText(Path.Combine(dir.Path, "files.txt")));
        Assert.Equal("1.0.0", list.version.VerToString());
        Assert.Contains("Android/Android", list.files.keys);
        foreach (var name in list.files.keys)
        {
            var item = list.files.Get(name);
            var bytes = File.ReadAllBytes(Path.Combine(dir.Path, item.name));
            // Compared as pairs, so a wrong md5 or a wrong size fails for the file concerned.
            Assert.Equal((Md5(bytes), bytes.Length), (item.md5, item.size));
        }
        using var again = new TempDir();
        Content.ContentBuilder.BuildSamples(again.Path);
        // Two builds in different folders must give identical bytes, so neither the folder nor the
        // time of the build may find its way into the list.
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir.Path, "files.txt")), File.ReadAllBytes(Path.Combine(again.Path, "files.txt")));
    }
}
