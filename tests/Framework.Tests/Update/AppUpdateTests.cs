/*
 * Runs the update state machine from start to end against real files and a real local server. A
 * test ships one content set with the app, publishes another under a version, starts the server
 * and the host, and calls Run; Until and UntilEnded then step the host until a condition holds.
 * Results are read from the recorded events, status texts, requested paths and the writable
 * folder. The player's side of the dialogue is played by dispatching the START and STOP events
 * through EventMgr, and Restart stands for a second launch over the same files.
 */
namespace Framework.Tests.Update;

/// <summary>The update state machine against the development content server on loopback.</summary>
public class AppUpdateTests
{
    /// <summary>
    /// Against V1 this gives one file of each kind: a is unchanged, b changes, c disappears and d
    /// is new.
    /// </summary>
    private static readonly (string, string)[] V0 = { ("other/a.txt", "alpha"), ("other/b.txt", "bravo"), ("other/c.txt", "charlie") };
    private static readonly (string, string)[] V1 = { ("other/a.txt", "alpha"), ("other/b.txt", "bravo two"), ("other/d.txt", "delta, new") };

    /// <summary>
    /// Covers the path with a question to the player: the machine announces the size, waits, and
    /// downloads once it receives APP_UPDATE_DOWN_START.
    /// </summary>
    [Fact]
    public void A_newer_version_asks_once_downloads_only_after_confirmation_then_starts_the_game()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1), "1.0.1");
        w.StartServer();
        w.Start();
        w.Run();

        Assert.True(w.Until(() => w.Count("APP_UPDATE_DOWN_INFO") == 1));
        // Sixty more steps without an answer show that the question is not repeated and that
        // waiting alone starts no download.
        w.Host!.Steps(60);
        Assert.Equal(1, w.Count("APP_UPDATE_DOWN_INFO"));
        Assert.Equal(AppUpdate.STATE.none, AppUpdate.ins!.state);
        // The prefix goes down to other/ because the list and its signature come from the same
        // version folder and have been fetched by now.
        Assert.DoesNotContain(w.Fetched(), p => p.StartsWith("/1.0.1/other/"));
        Assert.False(File.Exists(w.PersistentFile("other/b.txt")));
        Assert.Equal("1.0.0", AppUpdate.VerSaved);
        Assert.Equal("1.0.1", AppUpdate.VerServer);
        // Changed b, added d and the version file; a is the shipped copy already.
        var expected = new[] { "other/b.txt", "other/d.txt", "version.txt" }.Sum(n => (float)new FileInfo(w.ServerFile("1.0.1/" + n)).Length);
        // The announced size counts 9 bytes for "bravo two", 10 for "delta, new" and the length of
        // version.txt; the sum is built from floats because the event carries a float.
        Assert.Equal(expected, w.Events.Single(e => e.Name == "APP_UPDATE_DOWN_INFO").Float);
        Assert.Equal(0, w.GameStarts);

        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_DOWN_START);
        Assert.True(w.UntilEnded());
        Assert.Equal(1, w.GameStarts);
        Assert.Equal("初始化游戏数据，请耐心等待！", w.Events.Single(e => e.Name == "APP_UPDATE_DOWN_COMPLETE").Text);
        Assert.Contains("更新完成", w.States);
        Assert.Equal("bravo two", File.ReadAllText(w.PersistentFile("other/b.txt")));
        Assert.Equal("delta, new", File.ReadAllText(w.PersistentFile("other/d.txt")));
        Assert.False(File.Exists(w.PersistentFile("other/a.txt")));
        var lines = w.SavedText.Split("\r\n");
        // The saved header is the content version, here 1.0.1, followed by two more fields.
        Assert.Equal("1.0.1.1.1", lines[0]);
        // The last column is 1 for a completed file. The check also rules out a trailing line
        // break, since Split would then yield an empty last line without that ending.
        Assert.All(lines.Skip(1), l => Assert.EndsWith("\t1", l));
        Assert.DoesNotContain(lines, l => l.StartsWith("other/a.txt"));
        // Slashes are normalised on both sides because Path.Combine uses the platform's separator.
        Assert.Equal(w.PersistentFile("other/b.txt").Replace('\\', '/'), UpdateTool.GetLoadPath("other/b.txt", false)!.Replace('\\', '/'));
        // An unchanged file has no downloaded copy, so the lookup has no path to offer for it.
        Assert.Null(UpdateTool.GetLoadPath("other/a.txt", false));
        var progress = w.Events.Where(e => e.Name == "APP_UPDATE_DOWN_PROGRESS").Select(e => (float[])e.Obj!).ToList();
        Assert.NotEmpty(progress);
        // Index 0 holds the amount done and index 1 the total, so the last progress event must
        // report them equal.
        Assert.Equal(progress[^1][1], progress[^1][0]);
    }

    /// <summary>
    /// The first launch completes an update with isAutoLoad, which needs no START event; the second
    /// must then recognise from the saved list that nothing is left to do.
    /// </summary>
    [Fact]
    public void The_same_version_with_a_complete_saved_list_starts_the_game_without_fetching_a_list()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1), "1.0.1");
        w.StartServer();
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());

        w.Restart();
        w.Run();
        Assert.True(w.UntilEnded());
        Assert.Equal(1, w.GameStarts);
        // An exact match, so one extra request would fail it. It relies on Restart emptying the
        // request record, as the first launch fetched a list and files.
        Assert.Equal(new[] { "/version.txt" }, w.Fetched());
        Assert.Equal(0, w.Count("APP_UPDATE_DOWN_INFO"));
    }

    [Fact]
    public void A_server_content_version_of_minus_one_fetches_the_list_on_every_start()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V0), "1.0.0");
        // The release is renamed by hand and version.txt is rewritten to match; the signed list
        // inside keeps its bytes, so its signature stays valid.
        Directory.Move(w.ServerFile("1.0.0"), w.ServerFile("1.0.-1"));
        File.WriteAllText(w.ServerFile("version.txt"), "1.0.-1");
        w.StartServer();
        // The second round is the telling one: an update that has already completed must not
        // suppress the list request.
        for (int run = 0; run < 2; run++)
        {
            if (run == 0) w.Start(); else w.Restart();
            w.Run();
            Assert.True(w.UntilEnded());
            Assert.Equal(1, w.GameStarts);
            Assert.Contains("/1.0.-1/files_1.txt", w.Fetched());
        }
    }

    [Fact]
    public void An_instance_that_does_not_start_the_game_completes_quietly()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1), "1.0.1");
        w.StartServer();
        w.Start();
        // With isGameStart false the files are still downloaded, but neither the game start nor
        // the completion event follows. The package number passed here is what VerPackage reports
        // afterwards.
        w.Run(isGameStart: false, package: 1, isAutoLoad: true);
        Assert.True(w.UntilEnded());
        Assert.Equal(0, w.GameStarts);
        Assert.Equal(0, w.Count("APP_UPDATE_DOWN_COMPLETE"));
        Assert.True(File.Exists(w.PersistentFile("other/d.txt")));
        Assert.Equal(1, AppUpdate.VerPackage);
    }

    [Fact]
    public void A_saved_list_older_than_the_shipped_one_is_ignored()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0), "1.0.2");
        w.Publish(UpdateWorld.Files(V0), "1.0.2");
        // This saved list says 1.0.1 while the app ships 1.0.2, as after installing a newer
        // package over old downloads.
        File.WriteAllText(w.PersistentFile("updated.txt"), "1.0.1.1.1");
        w.StartServer();
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());
        Assert.Equal("1.0.2", AppUpdate.VerSaved);
        Assert.Equal(1, w.GameStarts);
    }

    [Fact]
    public void An_application_older_than_the_server_says_so_and_does_not_start()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        // The second number differs from the shipped 1.0.0. A higher third number leads to a
        // content download, whereas this one needs a new application.
        w.Publish(UpdateWorld.Files(V0), "1.1.0");
        w.StartServer();
        w.Start();
        w.Run();
        Assert.True(w.UntilEnded());
        Assert.Equal("当前版本需要更新，请访问官网下载安装。", w.States[^1]);
        Assert.Equal(0, w.GameStarts);
        // version.txt alone proves nothing: the signed list of that version confirmed it.
        Assert.Contains("/1.1.0/files_1.txt.sig", w.Fetched());
        Assert.DoesNotContain(w.Fetched(), p => p.Contains("/other/"));
    }

    [Fact]
    public void An_installed_package_newer_than_the_server_drops_the_downloads()
    {
        // Shipped 1.1.0 is ahead of the server's 1.0.5, so the 1.0.4 download planted below is out
        // of date and must not hide the shipped file.
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0), "1.1.0");
        w.Publish(UpdateWorld.Files(V1), "1.0.5");
        Directory.CreateDirectory(w.PersistentFile("other"));
        File.WriteAllText(w.PersistentFile("other/b.txt"), "old download");
        File.WriteAllText(w.PersistentFile("updated.txt"), "1.0.4.1.1\r\nother/b.txt\tabc\t12\t1");
        w.StartServer();
        w.Start();
        w.Run();
        Assert.True(w.UntilEnded());
        Assert.Equal(1, w.GameStarts);
        Assert.False(File.Exists(w.PersistentFile("other/b.txt")));
        // The list is rewritten with the shipped version and no file lines.
        Assert.Equal("1.1.0.0.0", w.SavedText);
        // Nothing may point at the deleted copy any more.
        Assert.Null(UpdateTool.GetLoadPath("other/b.txt", false));
    }

    [Fact]
    public void Stop_ends_the_machine_during_the_download()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        // At 100,000 bytes per second the 400,000-byte file takes about four seconds, which leaves
        // time to catch the download in flight and stop it.
        w.Publish(UpdateWorld.Files(V1.Append(("other/big.bin", new string('x', 400_000))).ToArray()), "1.0.1");
        w.StartServer(bytesPerSecond: 100_000);
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.uploader?.currLoadItem.Count > 0));
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_DOWN_STOP);
        Assert.True(w.UntilEnded(2));
        // No game start shows that the machine ended because of the stop and not by completing the
        // update.
        Assert.Equal(0, w.GameStarts);
    }
}
