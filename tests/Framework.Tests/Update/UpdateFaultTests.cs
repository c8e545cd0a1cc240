/*
 * Breaks one thing at a time in an otherwise working update and checks the status text, the log
 * and what remains on disk. World prepares a shipped set and a newer release but does not call
 * Run, so a test can damage the server or the writable folder first. Most tests wait for
 * STATE.error, repair the damage and call AssertRecovers, which waits for the automatic retry. The
 * last two tests use a slow server to watch progress and to break off in the middle of a file.
 */
namespace Framework.Tests.Update;

/// <summary>
/// What the update survives: every fault leaves a status line that says what happened, keeps
/// what was already verified, and retries 5 s later until it succeeds.
/// </summary>
public class UpdateFaultTests
{
    private static readonly (string, string)[] V0 = { ("other/a.txt", "alpha"), ("other/b.txt", "bravo") };
    /// <summary>
    /// Both shipped files change and c is new; the file faults below strike c, the last in the
    /// list.
    /// </summary>
    private static readonly (string, string)[] V1 = { ("other/a.txt", "alpha one"), ("other/b.txt", "bravo one"), ("other/c.txt", "charlie") };

    private static UpdateWorld World(bool serverUp = true)
    {
        var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1), "1.0.1");
        if (serverUp) w.StartServer();
        // A single download thread makes the order predictable: a and b are finished before c
        // fails.
        w.Start(threadSize: 1);
        return w;
    }

    /// <summary>
    /// Call this once the fault has been repaired. It does not start a new run, so success shows
    /// that the machine retried by itself and started the game exactly once.
    /// </summary>
    private static void AssertRecovers(UpdateWorld w)
    {
        w.WaitRetry();
        Assert.True(w.UntilEnded());
        Assert.Equal(1, w.GameStarts);
        Assert.Equal("alpha one", File.ReadAllText(w.PersistentFile("other/a.txt")));
        Assert.Equal("charlie", File.ReadAllText(w.PersistentFile("other/c.txt")));
    }

    [Fact]
    public void A_server_that_refuses_connections_is_reported_and_retried()
    {
        using var w = World(serverUp: false);
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        // The player reads a reason in Chinese, never the exception's English text.
        Assert.Equal("获取服务器版本号出错：无法连接资源服务器，请检查网络", w.States[^1]);
        // The log keeps the technical details and the address, which the status line leaves out.
        Assert.Contains(w.Log.Errors, e => e.StartsWith("获取服务器版本号出错:") && e.Contains(" url:"));
        w.StartServer();
        AssertRecovers(w);
    }

    /// <summary>
    /// The first case fails while asking for the version, the other two while loading the list; a
    /// missing signature blocks the update just as a missing list does.
    /// </summary>
    [Theory]
    [InlineData("version.txt", "获取服务器版本号出错：服务器上缺少文件：version.txt")]
    [InlineData("1.0.1/files_1.txt", "获取远程更新文件失败：服务器上缺少文件：files_1.txt")]
    [InlineData("1.0.1/files_1.txt.sig", "获取远程更新文件失败：服务器上缺少文件：files_1.txt.sig")]
    public void A_missing_version_file_list_or_signature_is_reported_and_retried(string file, string status)
    {
        using var w = World();
        var path = w.ServerFile(file);
        // Renamed instead of deleted, so the same signed bytes can be put back for the retry.
        File.Move(path, path + ".away");
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        Assert.Contains(w.States, s => s.StartsWith(status));
        Assert.DoesNotContain(w.Fetched(), p => p.Contains("/other/"));
        File.Move(path + ".away", path);
        AssertRecovers(w);
    }

    [Fact]
    public void A_list_that_does_not_match_its_signature_is_refused()
    {
        using var w = World();
        // Someone between the publisher and the client adds a file of their own.
        File.AppendAllText(w.ServerFile("1.0.1/files_1.txt"), "other/evil.data\t00000000000000000000000000000000\t4\n");
        // The other lines are still correct, so only the signature can expose the change. It has
        // to be checked before any listed file is requested.
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        Assert.Equal("更新文件校验失败，请稍后重试", w.States[^1]);
        Assert.Contains(w.Log.Errors, e => e.Contains("signature does not verify"));
        Assert.DoesNotContain(w.Fetched(), p => p.Contains("/other/"));
        Assert.Equal(0, w.GameStarts);
    }

    [Fact]
    public void A_list_signed_by_another_key_is_refused()
    {
        using var w = new UpdateWorld();
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The client gets the public half of an unrelated key pair, while the release is signed as
        // usual. The signature is therefore well formed but belongs to another key.
        w.PublicKeyOverride = Convert.ToBase64String(other.ExportSubjectPublicKeyInfo());
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1), "1.0.1");
        w.StartServer();
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        Assert.Equal("更新文件校验失败，请稍后重试", w.States[^1]);
        Assert.DoesNotContain(w.Fetched(), p => p.Contains("/other/"));
    }

    /// <summary>
    /// Both faults hit c alone. "chartreuse" has 10 bytes where "charlie" has 7, which explains the
    /// numbers expected in the log.
    /// </summary>
    [Theory]
    [InlineData("missing", "服务器上缺少文件：c.txt")]
    [InlineData("corrupt", "下载的文件已损坏：c.txt")]
    public void A_file_that_is_missing_or_fails_its_checksum_fails_alone_and_is_fetched_again(string fault, string status)
    {
        using var w = World();
        var path = w.ServerFile("1.0.1/other/c.txt");
        var good = File.ReadAllBytes(path);
        if (fault == "missing") File.Delete(path);
        else File.WriteAllText(path, "chartreuse");
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        Assert.Equal(status, w.States[^1]);
        Assert.False(File.Exists(w.PersistentFile("other/c.txt")));
        // The log says what was wrong with the body, not just that the file failed.
        if (fault == "corrupt") Assert.Contains(w.Log.Errors, e => e.Contains("other/c.txt") && e.Contains("10 bytes, 7 were expected"));
        // The files verified before the fault stay, recorded as complete.
        Assert.Contains("other/a.txt\t", w.SavedText);
        // The columns are name, md5, size and the 1 that marks completion.
        Assert.Matches(@"other/a\.txt\t\w+\t\d+\t1", w.SavedText);
        Assert.True(File.Exists(w.PersistentFile("other/a.txt")));
        File.WriteAllBytes(path, good);
        // The server adds to this list from its own threads, hence the lock. Clearing it leaves
        // only the retry's requests for the check below.
        lock (w.Served) w.Served.Clear();
        AssertRecovers(w);
        // A file verified before the fault is not downloaded a second time.
        Assert.DoesNotContain("/1.0.1/other/a.txt", w.Fetched());
    }

    [Fact]
    public void A_writable_folder_that_refuses_a_file_is_reported_and_retried()
    {
        using var w = World();
        // A folder where the file should go: the write cannot happen.
        Directory.CreateDirectory(w.PersistentFile("other/c.txt"));
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        Assert.Equal("无法写入存储，请检查存储权限", w.States[^1]);
        Assert.True(File.Exists(w.PersistentFile("other/a.txt")));
        // This overload deletes only an empty folder, so it also shows that the failed write left
        // nothing inside.
        Directory.Delete(w.PersistentFile("other/c.txt"));
        AssertRecovers(w);
    }

    [Fact]
    public void A_slow_server_keeps_the_progress_moving()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1.Append(("other/big.bin", new string('z', 300_000))).ToArray()), "1.0.1");
        // The big file needs about three quarters of a second at this rate, enough for several
        // progress events.
        w.StartServer(bytesPerSecond: 400_000);
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded(20));
        var cur = w.Events.Where(e => e.Name == "APP_UPDATE_DOWN_PROGRESS").Select(e => ((float[])e.Obj!)[0]).ToList();
        // Many distinct, rising values while the big file trickles in, not one jump at the end.
        Assert.True(cur.Distinct().Count() >= 5, "progress values: " + cur.Distinct().Count());
        // Equal neighbours are allowed; only a step backwards fails.
        for (int i = 1; i < cur.Count; i++) Assert.True(cur[i] >= cur[i - 1]);
        Assert.Equal(300_000, new FileInfo(w.PersistentFile("other/big.bin")).Length);
    }

    /// <summary>
    /// The first update completes so that an old big file is in place; the second is cut off while
    /// replacing that file, and a third launch has to finish the job.
    /// </summary>
    [Fact]
    public void A_download_killed_mid_file_never_leaves_a_partial_file_under_its_name()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        var old = new string('o', 300_000);
        w.Publish(UpdateWorld.Files(V1.Append(("other/big.bin", old)).ToArray()), "1.0.1");
        w.StartServer();
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());

        // The next version changes the big file; it trickles in and the process dies halfway.
        var next = new string('n', 300_000);
        w.Publish(UpdateWorld.Files(V1.Append(("other/big.bin", next)).ToArray()), "1.0.2");
        // At this rate the file takes about a second, long enough to interrupt it.
        w.Server!.BytesPerSecond = 300_000;
        w.Restart();
        w.Run(isAutoLoad: true);
        // Waits until bytes of this very file have arrived, so the host is disposed in
        // mid-transfer and not before it.
        Assert.True(w.Until(() => AppUpdate.ins?.uploader?.currLoadItem.Any(i => i.name == "other/big.bin" && i.bytesDownloaded > 0) == true));
        w.Host!.Dispose();
        w.Host = null;
        // Under its name lies the whole earlier file, never a cut one.
        Assert.Equal(old, File.ReadAllText(w.PersistentFile("other/big.bin")));

        w.Server.BytesPerSecond = 0;
        w.Restart();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());
        Assert.Equal(1, w.GameStarts);
        Assert.Equal(next, File.ReadAllText(w.PersistentFile("other/big.bin")));
        // The partial file of the interrupted launch must be gone as well once the update has
        // completed.
        Assert.Empty(Directory.GetFiles(w.Persistent, "*" + UpdateFileItem.PartSuffix, SearchOption.AllDirectories));
    }
}
