namespace Framework.Tests.Update;

/// <summary>
/// What the client believes: version texts within the format only, version.txt as a hint, the
/// signed list as the word that counts, and never a step back from what it holds.
/// </summary>
public class UpdateTrustTests
{
    private static readonly (string, string)[] V0 = { ("other/a.txt", "alpha"), ("other/b.txt", "bravo") };
    private static readonly (string, string)[] V1 = { ("other/a.txt", "alpha one"), ("other/b.txt", "bravo") };
    private static readonly (string, string)[] V2 = { ("other/a.txt", "alpha two"), ("other/b.txt", "bravo two") };
    private static readonly (string, string)[] V3 = { ("other/a.txt", "alpha three"), ("other/b.txt", "bravo three") };

    [Theory]
    [InlineData("1.2.3", 1_000_002, 3, null)]
    [InlineData(" 2146 . 999999 . 7 ", 2_146_999_999, 7, null)]
    [InlineData("1.0.-1", 1_000_000, -1, null)]
    [InlineData("3000.0.1", 0, 0, "out of range")]
    [InlineData("2147.0.0", 0, 0, "out of range")]
    [InlineData("1.1000000.0", 0, 0, "out of range")]
    [InlineData("-1.0.0", 0, 0, "out of range")]
    [InlineData("1.-1.0", 0, 0, "out of range")]
    [InlineData("1.0.-2", 0, 0, "out of range")]
    [InlineData("99999999999.0.0", 0, 0, "out of range")]
    [InlineData("1.0", 0, 0, null)]
    [InlineData("1.0.x", 0, 0, null)]
    public void Versions_outside_the_format_read_as_nothing_and_say_why(string text, int apk, int cdn, string? error)
    {
        var v = new UpdateVersion(text);
        Assert.Equal((apk, cdn), (v.apk_version, v.cdn_version));
        if (error == null) Assert.Null(v.error);
        else Assert.Contains(error, v.error);
        Assert.Equal(0, new UpdateVersion("1.0.3.-4.-5").package);
    }

    /// <summary>A client that has installed 1.0.2 over shipped 1.0.0, with 1.0.1 to 1.0.3 published.</summary>
    private static UpdateWorld HoldingV2()
    {
        var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0));
        w.Publish(UpdateWorld.Files(V1), "1.0.1");
        w.Publish(UpdateWorld.Files(V2), "1.0.2");
        w.StartServer();
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());
        Assert.Equal("alpha two", File.ReadAllText(w.PersistentFile("other/a.txt")));
        w.Publish(UpdateWorld.Files(V3), "1.0.3");
        return w;
    }

    private static void AssertStillHoldsV2(UpdateWorld w)
    {
        Assert.Equal("alpha two", File.ReadAllText(w.PersistentFile("other/a.txt")));
        Assert.Equal("bravo two", File.ReadAllText(w.PersistentFile("other/b.txt")));
        Assert.StartsWith("1.0.2.1.1\r\n", w.SavedText);
    }

    [Fact]
    public void A_replayed_older_signed_list_is_refused_and_nothing_rolls_back()
    {
        using var w = HoldingV2();
        // Someone serves 1.0.1's genuine list and signature where 1.0.3's should be.
        foreach (var f in new[] { "files_1.txt", "files_1.txt.sig" }) File.Copy(w.ServerFile("1.0.1/" + f), w.ServerFile("1.0.3/" + f), true);
        w.Restart();
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        Assert.Equal("更新文件校验失败，请稍后重试", w.States[^1]);
        Assert.Contains(w.Log.Errors, e => e.Contains("the list is version 1.0.1, version.txt announced 1.0.3"));
        Assert.DoesNotContain(w.Fetched(), p => p.Contains("/other/"));
        AssertStillHoldsV2(w);
        Assert.Equal(0, w.GameStarts);

        // Mid-update (a file of 1.0.2 not yet complete), version.txt points back at 1.0.1: that
        // list is genuine, and older than what is held, so it is refused too.
        Directory.Delete(w.ServerFile("1.0.3"), true);
        File.WriteAllText(w.ServerFile("version.txt"), "1.0.1");
        var saved = w.SavedText;
        File.WriteAllText(w.PersistentFile("updated.txt"), System.Text.RegularExpressions.Regex.Replace(saved, @"(other/b\.txt\t\w+\t\d+\t)1", "${1}0"));
        w.Restart();
        w.Run(isAutoLoad: true);
        Assert.True(w.Until(() => AppUpdate.ins?.state == AppUpdate.STATE.error));
        Assert.Contains("/1.0.1/files_1.txt", w.Fetched());
        Assert.Contains(w.Log.Errors, e => e.Contains("older than the 1.0.2 held"));
        Assert.DoesNotContain(w.Fetched(), p => p.Contains("/other/"));
        Assert.Equal("alpha two", File.ReadAllText(w.PersistentFile("other/a.txt")));
        Assert.Equal("bravo two", File.ReadAllText(w.PersistentFile("other/b.txt")));
    }

    [Theory]
    [InlineData("1.0.1", "keeps")]
    [InlineData("0.9.0", "keeps")]
    [InlineData("3000.0.1", "error")]
    [InlineData("1.0.-7", "error")]
    [InlineData("2.0.0", "error")]
    public void A_forged_version_file_never_deletes_downloads(string forged, string outcome)
    {
        using var w = HoldingV2();
        File.WriteAllText(w.ServerFile("version.txt"), forged);
        w.Restart();
        w.Run(isAutoLoad: true);
        if (outcome == "keeps")
        {
            // Behind what is held: the game starts on the content held.
            Assert.True(w.UntilEnded());
            Assert.Equal(1, w.GameStarts);
        }
        else
        {
            Assert.True(w.Until(() => w.Failures.Count > 0));
            Assert.Equal(AppUpdate.STATE.error, AppUpdate.ins!.state);
            Assert.Equal(0, w.GameStarts);
            // The player is never stuck: a retry, and the content held to play with.
            Assert.True(w.Failures[0].Offline);
            EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_OFFLINE);
            Assert.True(w.UntilEnded());
            Assert.Equal(1, w.GameStarts);
            Assert.Equal(UpdateFilePath.PersistentDataPath(false) + "other/a.txt", UpdateTool.GetLoadPath("other/a.txt", false));
        }
        AssertStillHoldsV2(w);
        Assert.DoesNotContain(w.States, s => s.StartsWith("当前版本需要更新"));
    }

    [Fact]
    public void After_an_app_upgrade_the_update_goes_on_and_keeps_downloads_that_still_match()
    {
        using var w = new UpdateWorld();
        w.Ship(UpdateWorld.Files(V0), "1.0.0");
        w.Publish(UpdateWorld.Files(V2.Append(("other/c.txt", "charlie")).ToArray()), "1.0.2");
        w.StartServer();
        w.Start();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());

        // The new package ships 1.1.0 with b and c changed; the server is at 1.1.1, where c is as downloaded before.
        w.Ship(UpdateWorld.Files(("other/a.txt", "alpha 1.1"), ("other/b.txt", "bravo 1.1"), ("other/c.txt", "charlie 1.1")), "1.1.0");
        w.Publish(UpdateWorld.Files(("other/a.txt", "alpha 1.1.1"), ("other/b.txt", "bravo 1.1"), ("other/c.txt", "charlie")), "1.1.1");
        w.Restart();
        w.Run(isAutoLoad: true);
        Assert.True(w.UntilEnded());
        Assert.Equal(1, w.GameStarts);
        Assert.Equal("1.1.0", AppUpdate.VerSaved);
        Assert.Equal("alpha 1.1.1", File.ReadAllText(w.PersistentFile("other/a.txt")));
        // b is the shipped copy again, so the old download of it goes; c matched and was not fetched.
        Assert.False(File.Exists(w.PersistentFile("other/b.txt")));
        Assert.Null(UpdateTool.GetLoadPath("other/b.txt", false));
        Assert.Equal("charlie", File.ReadAllText(w.PersistentFile("other/c.txt")));
        Assert.DoesNotContain("/1.1.1/other/c.txt", w.Fetched());
        Assert.StartsWith("1.1.1.", w.SavedText);
    }
}
