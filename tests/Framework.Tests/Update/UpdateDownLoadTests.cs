/*
 * Tests the downloader's decisions and its ability to resume. The first test builds UpdateDownLoad
 * directly from three hand-written lists (server, shipped and saved) and reads its result lists
 * without a network. The second runs the whole machine, breaks it off partway, and compares what
 * the next launch fetches with what the saved list had recorded.
 */
namespace Framework.Tests.Update;

/// <summary>Which files the downloader fetches, keeps and deletes, and how it resumes.</summary>
public class UpdateDownLoadTests
{
    private static UpdateFileList List(string text)
    {
        var l = new UpdateFileList("");
        l.SetContent(text);
        return l;
    }

    [Fact]
    public void The_lists_decide_what_is_fetched_kept_and_deleted()
    {
        using var w = new UpdateWorld();
        w.Start();
        var tool = AppUpdate.Created(false);
        Directory.CreateDirectory(w.PersistentFile("d"));
        // d/missing.txt is left out on purpose. The contents do not match the md5 values in the
        // lists, so the decisions below rest on the saved md5 and on the file being there.
        foreach (var f in new[] { "d/present.txt", "d/changed.txt", "d/gone.txt", "d/pack2.txt" }) File.WriteAllText(w.PersistentFile(f), "x");

        var shipped = List("1.0.0\nd/same.txt\tS\t1\nd/present.txt\tOLD\t1");
        // The saved format adds a fourth column, where 1 marks a file as downloaded.
        var saved = List("1.0.1.1.1\r\nd/present.txt\tP\t10\t1\r\nd/missing.txt\tM\t20\t1\r\nd/changed.txt\tC1\t30\t1\r\nd/gone.txt\tG\t40\t1\r\nd/pack2.txt\tQ\t50\t1");
        var server = List("1.0.2\nd/same.txt\tS\t1\nd/present.txt\tP\t10\nd/missing.txt\tM\t20\nd/changed.txt\tC2\t31\nd/added.txt\tA\t60");

        string Names(IEnumerable<UpdateFileItem> items) => string.Join(",", items.Select(i => Path.GetFileNameWithoutExtension(i.name)));

        var keep = new UpdateDownLoad(tool, 5, server, shipped, saved, isDelOld: false);
        // Same md5 as the shipped copy: neither fetched nor recorded.
        Assert.Equal("present,missing,changed,added", Names(keep.updates));
        // Saved with the same md5 and on disk: skipped; marked but missing, or changed: fetched again.
        Assert.Equal("missing,changed,added", Names(keep.download));
        // The sum is 111: present is not counted, and changed counts with the server's 31, not the
        // saved 30.
        Assert.Equal(20 + 31 + 60, keep.maxSize);
        // Both are in the saved list but no longer on the server; with isDelOld false they stay on
        // disk and in the saved text.
        Assert.Equal("gone,pack2", Names(keep.oldsave));
        Assert.Empty(keep.deletes);
        keep.DeleteOldFile();
        Assert.True(File.Exists(w.PersistentFile("d/gone.txt")));
        Assert.Contains("d/pack2.txt\tQ\t50\t1", keep.SavedText(false));
        // The header already names the server's version, but its fourth field is 0 where a
        // finished update has 1.
        Assert.StartsWith("1.0.2.0.-1\r\n", keep.SavedText(false));

        // The server list is parsed afresh, so the second decision works on items of its own.
        var drop = new UpdateDownLoad(tool, 5, List(server.content!), shipped, saved, isDelOld: true);
        Assert.Equal("gone,pack2", Names(drop.deletes));
        Assert.Empty(drop.oldsave);
        drop.DeleteOldFile();
        Assert.False(File.Exists(w.PersistentFile("d/gone.txt")));
        Assert.False(File.Exists(w.PersistentFile("d/pack2.txt")));
        Assert.DoesNotContain("pack2", drop.SavedText(true));
    }

    [Fact]
    public void An_update_stopped_after_k_of_n_files_resumes_with_the_others_only()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(("other/keep.txt", "k")));
        // Sizes run from 30,000 to 37,000 bytes, no two alike, so the announced total reveals
        // which files were counted.
        var files = Enumerable.Range(0, 8).Select(i => ($"other/f{i}.bin", new string((char)('a' + i), 30_000 + i * 1000))).ToArray();
        w.Publish(UpdateWorld.Files(files.Prepend(("other/keep.txt", "k")).ToArray()), "1.0.1");
        w.StartServer(bytesPerSecond: 400_000);
        w.Start(threadSize: 2);
        w.Run(isAutoLoad: true);
        // Kill the process (no clean shutdown of the machine) once some files are recorded.
        Assert.True(w.Until(() => File.Exists(w.PersistentFile("updated.txt")) && w.SavedText.Split("\r\n").Count(l => l.EndsWith("\t1")) >= 3));
        w.Host!.Dispose();
        w.Host = null;
        // Downloads run on workers: what counts is the list as the process left it.
        var lines = w.SavedText.Split("\r\n");
        var done = lines.Skip(1).Where(l => l.EndsWith("\t1")).Select(l => l.Split('\t')[0]).ToHashSet();
        // More than three may be recorded, because downloads can finish between the check above
        // and the disposal of the host.
        Assert.InRange(done.Count, 3, 8);

        w.StopServer();
        w.StartServer(bytesPerSecond: 0);
        w.Restart();
        // Without isAutoLoad the machine stops to announce the size, so the remainder can be
        // checked before anything is fetched.
        w.Run();
        Assert.True(w.Until(() => w.Count("APP_UPDATE_DOWN_INFO") == 1));
        // version.txt is downloaded like a content file and belongs to the remainder unless it was
        // already recorded.
        var remaining = files.Select(f => f.Item1).Append("version.txt").Where(n => !done.Contains(n)).ToList();
        var expected = remaining.Sum(n => (float)new FileInfo(w.ServerFile("1.0.1/" + n)).Length);
        Assert.Equal(expected, w.Events.Single(e => e.Name == "APP_UPDATE_DOWN_INFO").Float);
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_DOWN_START);
        Assert.True(w.UntilEnded());
        // Leaves out the list and its signature, whose names contain "files", and strips the
        // version folder from the rest.
        var fetched = w.Fetched().Where(p => p.StartsWith("/1.0.1/") && !p.Contains("files")).Select(p => p["/1.0.1/".Length..]).ToList();
        // Sorted on both sides because two parallel downloads finish in no fixed order.
        Assert.Equal(remaining.OrderBy(n => n), fetched.OrderBy(n => n));
        foreach (var (name, text) in files) Assert.Equal(text, File.ReadAllText(w.PersistentFile(name)));
        Assert.Equal(1, w.GameStarts);
    }
}
