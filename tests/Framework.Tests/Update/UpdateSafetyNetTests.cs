using System.Text;

namespace Framework.Tests.Update;

/// <summary>
/// What keeps a player's content sound when a download goes wrong, and what keeps the player
/// moving when the server is away: previous copies kept, reverted files removed, odd names
/// escaped, retries that back off, a way in without the server, and resumed large files.
/// </summary>
public class UpdateSafetyNetTests
{
    private static readonly (string, string)[] V0 = { ("other/a.txt", "alpha"), ("other/b.txt", "bravo") };
    private static readonly (string, string)[] V1 = { ("other/a.txt", "alpha one"), ("other/b.txt", "bravo one") };

    private static UpdateWorld Holding(params (string, string)[] v1)
    {
        var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(v1), "1.0.1");
        w.StartServer();
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());
        return w;
    }

    [Fact]
    public void A_download_that_fails_its_checksum_keeps_the_verified_copy_and_says_why()
    {
        using var w = Holding(V1);
        w.Publish(UpdateWorld.Files(("other/a.txt", "alpha two"), ("other/b.txt", "bravo one")), "1.0.2");
        // Same length, other bytes: only the checksum can tell.
        File.WriteAllText(w.ServerFile("1.0.2/other/a.txt"), "alpha twX");
        w.Restart();
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        Assert.Equal("下载的文件已损坏：a.txt", w.States[^1]);
        Assert.Contains(w.Log.Errors, e => e.StartsWith("Checksum mismatch for other/a.txt: expected "));
        Assert.Equal("alpha one", File.ReadAllText(w.PersistentFile("other/a.txt")));
        // The damaged body is gone (downloads stopped by the failure may keep their parts).
        Assert.False(File.Exists(w.PersistentFile("other/a.txt" + UpdateFileItem.PartSuffix)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_file_that_went_back_to_its_shipped_copy_leaves_disk_and_lookups(int delOldState)
    {
        using var w = Holding(V1);
        // 1.0.2 puts b back as shipped.
        w.Publish(UpdateWorld.Files(("other/a.txt", "alpha one"), ("other/b.txt", "bravo")), "1.0.2");
        w.Restart();
        w.Run(isAutoLoad: true, delOldState: delOldState);
        Assert.True(w.UntilEnded());
        Assert.False(File.Exists(w.PersistentFile("other/b.txt")));
        Assert.DoesNotContain("other/b.txt", w.SavedText);
        Assert.StartsWith("1.0.2.", w.SavedText);

        // A fresh process, before any update has loaded the saved list: the shipped copy is used.
        w.Restart();
        File.WriteAllText(w.PersistentFile("other/b.txt"), "a stray old copy");
        Assert.Null(UpdateTool.GetLoadPath("other/b.txt", false));
        Assert.NotNull(UpdateTool.GetLoadPath("other/a.txt", false));
    }

    [Fact]
    public void Names_with_hash_percent_question_marks_and_blanks_are_fetched()
    {
        var odd = new[] { ("other/no #1.txt", "hash"), ("other/100% sure?.txt", "percent"), ("other/中文 名.txt", "chinese") };
        using var w = Holding(V1.Concat(odd).ToArray());
        Assert.Equal(1, w.GameStarts);
        foreach (var (name, text) in odd) Assert.Equal(text, File.ReadAllText(w.PersistentFile(name)));
        Assert.Contains(w.ServedLines(), l => l.StartsWith("200 /1.0.1/other/no%20%231.txt"));
        Assert.Equal("http://h/1.0.1/a%20b/c%23d%3F.txt", string.Format("http://h/{0}/{1}", "1.0.1", UpdateFilePath.EscapeName("a b/c#d?.txt")));
    }

    [Fact]
    public void Retries_back_off_from_5_to_60_seconds_and_the_player_can_retry_now()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1), "1.0.1");
        w.Start();
        w.Run(isAutoLoad: true);
        for (int i = 0; i < 6; i++)
        {
            Assert.True(w.Until(() => w.Failures.Count == i + 1));
            var f = w.Failures[i];
            Assert.Equal(("获取服务器版本号出错：无法连接资源服务器，请检查网络", true), (f.Text, f.Offline));
            // Not a moment before the wait is over.
            w.Host!.Step(f.Retry - 0.5f);
            w.Host.Step();
            Assert.Equal(AppUpdate.STATE.error, AppUpdate.ins!.state);
            w.Host.Step(0.5f);
        }
        Assert.Equal(new[] { 5f, 10f, 20f, 40f, 60f, 60f }, w.Failures.Select(f => f.Retry));

        Assert.True(w.Until(() => w.Failures.Count == 7));
        w.StartServer();
        // A minute to the next attempt; the player does not wait for it.
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_RETRY);
        Assert.True(w.UntilEnded(5));
        Assert.Equal(1, w.GameStarts);
        Assert.Equal("alpha one", File.ReadAllText(w.PersistentFile("other/a.txt")));
    }

    [Fact]
    public void Offline_entry_after_a_half_done_update_uses_the_shipped_content_only()
    {
        using var w = Holding(V1);
        w.Publish(UpdateWorld.Files(("other/a.txt", "alpha two"), ("other/b.txt", "bravo two")), "1.0.2");
        File.Delete(w.ServerFile("1.0.2/other/b.txt"));
        w.Restart(threadSize: 1);
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => w.Failures.Count == 1));
        Assert.Equal("服务器上缺少文件：b.txt", w.Failures[0].Text);
        // a is already 1.0.2, b still 1.0.1: a mixture nobody released.
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_OFFLINE);
        Assert.True(w.UntilEnded());
        Assert.Equal(1, w.GameStarts);
        Assert.False(UpdateTool.isUseUpdateFile);
        Assert.Null(UpdateTool.GetLoadPath("other/a.txt", false));
        // The downloads stay for the next attempt.
        Assert.Equal("alpha two", File.ReadAllText(w.PersistentFile("other/a.txt")));
    }

    [Fact]
    public void A_download_larger_than_the_free_space_is_flagged_and_not_started()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1), "1.0.1");
        // A genuine list of 2000 files of 2 GB each: far more than any test machine has free.
        var list = new StringBuilder("1.0.1\n");
        for (int i = 0; i < 2000; i++) list.Append($"other/huge{i}.bin\t00000000000000000000000000000000\t2000000000\n");
        File.WriteAllText(w.ServerFile("1.0.1/files_1.txt"), list.ToString());
        File.WriteAllText(w.ServerFile("1.0.1/files_1.txt.sig"), FileListSignature.Sign(list.ToString(), w.Key));
        w.StartServer();
        w.Start();
        w.Run();
        Assert.True(w.Until(() => w.Count("APP_UPDATE_DOWN_INFO") == 1));
        Assert.True(AppUpdate.FreeSpaceShort > 0);
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_DOWN_START);
        Assert.True(w.Until(() => w.Failures.Count == 1));
        Assert.Equal("存储空间不足，请清理后重试", w.Failures[0].Text);
        Assert.DoesNotContain(w.Fetched(), p => p.Contains("/other/"));
    }

    [Fact]
    public void A_large_file_cut_off_halfway_continues_from_its_part_after_a_restart()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        var big = new string('r', 1_200_000);
        w.Publish(UpdateWorld.Files(V1.Append(("other/big.bin", big)).ToArray()), "1.0.1");
        w.StartServer(bytesPerSecond: 2_000_000);
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.uploader?.currentSize > 500_000));
        // The process dies.
        w.Host!.Dispose();
        w.Host = null;
        var part = new FileInfo(w.PersistentFile("other/big.bin" + UpdateFileItem.PartSuffix));
        Assert.True(part.Exists);
        long had = part.Length;
        Assert.InRange(had, 1, big.Length - 1);

        w.Server!.BytesPerSecond = 0;
        w.Restart();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());
        Assert.Equal(big, File.ReadAllText(w.PersistentFile("other/big.bin")));
        // The new process asked for the rest only. (The server may also report, at any moment,
        // the end of the dead process's request, so whole-file lines prove nothing here.)
        Assert.Contains($"206 /1.0.1/other/big.bin bytes={had}-{big.Length - 1}", w.ServedLines());
    }
}
