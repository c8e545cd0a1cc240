/*
 * Drives the update screen through the events it listens to and checks the texts, boxes and
 * buttons that result. Most tests build sample content, load the screen with UpdateUI.LoadUI, then
 * dispatch AppUpdate events by hand in place of a running update. Time moves only when the host is
 * stepped, so fades, delays and speeds depend on the steps taken between dispatches. Version and
 * free-space values live in static AppUpdate members, which must be set before the event whose
 * text uses them.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Framework.Tests.Update;

/// <summary>The update screen: its texts, its prompt and button, and the size texts.</summary>
public class UpdateUITests
{
    /// <summary>
    /// Bytes and KB lose their fraction, so 1536 shows as 1.00KB, while MB is cut to two decimals.
    /// 2096103 / 1048576 is about 1.999 and shows 1.99MB, where rounding would give 2.00MB.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00B")]
    [InlineData(512f, "512.00B")]
    [InlineData(1023.9f, "1023.00B")]
    [InlineData(1024f, "1.00KB")]
    [InlineData(1536f, "1.00KB")]
    [InlineData(1048575f, "1023.00KB")]
    [InlineData(1048576f, "1.00MB")]
    [InlineData(1572864f, "1.50MB")]
    [InlineData(2096103f, "1.99MB")]
    [InlineData(104857600f, "100.00MB")]
    public void Sizes_read_as_bytes_kibibytes_or_truncated_mebibytes(float size, string text) =>
        Assert.Equal(text, UpdateUI.ToStr(size));

    /// <summary>
    /// Returns a started world whose shipped folder already holds the sample content, screen bundle
    /// included; the caller must dispose it.
    /// </summary>
    private static UpdateWorld ShippedWithScreen()
    {
        var w = new UpdateWorld();
        Content.ContentBuilder.BuildSamples(w.Shipped);
        w.Start();
        return w;
    }

    [Fact]
    public void The_screen_shows_the_prompt_progress_and_completion_texts()
    {
        using var w = ShippedWithScreen();
        var ui = UpdateUI.LoadUI();
        Assert.NotNull(ui);
        w.Host!.Step();
        Assert.Equal("", ui!.state!.Content);
        Assert.False(ui.sizePrompt!.ActiveSelf);
        Assert.False(ui.progressBox!.Node.ActiveSelf);
        Assert.Equal(0, w.Count("APP_UPDATE_UI_COMPLETE"));
        // The completion event is held back after loading: the single step above must not raise
        // it, and this 0.6 seconds must.
        w.Host.Step(0.6f);
        w.Host.Step();
        Assert.Equal(1, w.Count("APP_UPDATE_UI_COMPLETE"));

        EventMgr.ins.DispatchStr(AppUpdate.APP_UPDATE_STATE, "检查版本号...");
        Assert.Equal("检查版本号...", ui.state.Content);
        // The prompt takes both versions from these statics, as the event itself carries only the
        // size.
        AppUpdate.VerSaved = "1.0.0";
        AppUpdate.VerServer = "1.0.1";
        EventMgr.ins.DispatchFloat(AppUpdate.APP_UPDATE_DOWN_INFO, 3 * 1048576f);
        Assert.True(ui.sizePrompt.ActiveSelf);
        Assert.Equal("当前版本:1.0.0\n最新版本:1.0.1\n需要下载3.00MB资源", ui.size!.Content);
        Assert.Equal(TextAnchor.MiddleLeft, ui.size.Alignment);

        // Before confirmation no time has passed: the speed line shows the raw size.
        EventMgr.ins.DispatchObj(AppUpdate.APP_UPDATE_DOWN_PROGRESS, new[] { 2048f, 8192f });
        // The event carries bytes done and bytes in total: 2048 of 8192 is 25%.
        Assert.Equal("正在下载资源，速度2.00KB/秒", ui.progress!.Content);
        Assert.Equal("2.00KB/8.00KB", ui.progressMax!.Content);
        Assert.Equal("25%", ui.progressText!.Content);
        Assert.Equal(0.25f, ui.progressImg!.FillAmount);
        Assert.Equal("", ui.state.Content);
        Assert.True(ui.progressBox.Node.ActiveSelf);

        // The OK button is pressed with the pointer, as a player would.
        var rect = ui.okBtn!.Node.GetComponent<RectTransform>()!.ScreenRect!.Value;
        // Pointer positions count y from the opposite screen edge to ScreenRect, so y is flipped;
        // without this the press would land elsewhere.
        var at = new Vector2(rect.Center.X, Screen.Height - rect.Center.Y);
        w.Host.Steps(70);
        w.Host.Input.MouseDown(0, at);
        // Press and release need a frame each, since the click is only seen once a step has
        // processed the button going down and another its release.
        w.Host.Step();
        Assert.True(Canvas.IsPointerOverUI());
        w.Host.Input.MouseUp(0);
        w.Host.Step();
        Assert.Equal(1, w.Count("APP_UPDATE_DOWN_START"));
        Assert.False(ui.sizePrompt.ActiveSelf);
        Assert.True(ui.isStartUpdate);

        w.Host.Step(2f);
        // A total of zero must read as 100% and not as a failed division.
        EventMgr.ins.DispatchObj(AppUpdate.APP_UPDATE_DOWN_PROGRESS, new[] { 0f, 0f });
        Assert.Equal("100%", ui.progressText.Content);
        EventMgr.ins.DispatchObj(AppUpdate.APP_UPDATE_DOWN_PROGRESS, new[] { 4096f, 8192f });
        // The expected speed is worked out from ui.time, because the exact time elapsed depends on
        // the steps taken since the button was pressed.
        Assert.Equal("正在下载资源，速度" + UpdateUI.ToStr(4096f / ui.time) + "/秒", ui.progress.Content);

        EventMgr.ins.DispatchStr(AppUpdate.APP_UPDATE_DOWN_COMPLETE, "初始化游戏数据，请耐心等待！");
        Assert.Equal("", ui.progress.Content);
        Assert.Equal("", ui.progressMax.Content);
        Assert.Equal("初始化游戏数据，请耐心等待！", ui.state.Content);
        Assert.False(ui.isStartUpdate);

        // Closing keeps the status line, fades out and removes the screen half a second later.
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_STATE, new EventData(100, ""));
        Assert.Equal("初始化游戏数据，请耐心等待！", ui.state.Content);
        // Held in a local so that its removal can still be checked after the screen has closed.
        var node = ui.Node;
        var group = node.GetComponent<CanvasGroup>()!;
        w.Host.Steps(15);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        w.Host.Steps(30);
        Assert.False(node.IsAlive);
        // Nothing is asserted afterwards: a status text sent once the screen is gone must simply
        // not throw.
        EventMgr.ins.DispatchStr(AppUpdate.APP_UPDATE_STATE, "after");
    }

    [Fact]
    public void Without_its_bundle_the_screen_reports_and_the_update_never_starts()
    {
        using var w = new UpdateWorld();
        // No content was built into this world, so there is no bundle to load and LoadUI returns
        // null.
        w.Start();
        Assert.Null(UpdateUI.LoadUI());
        Assert.Contains("热更新UI显示失败", w.Log.Errors);
        w.Host!.Steps(60);
        Assert.Equal(0, w.Count("APP_UPDATE_UI_COMPLETE"));
    }
    [Fact]
    public void A_downloaded_screen_bundle_without_its_template_gives_way_to_the_shipped_one()
    {
        using var w = ShippedWithScreen();
        // A release shipped a screen bundle that holds only its background picture.
        var broken = new Content.ContentSource { Version = "1.0.1" };
        // (The builder refuses such a bundle under that name, so it is built under another.)
        broken.AddBundle("common/notthescreen.data").Assets.Add(("Assets/Res/UI/update_bg.png",
            File.ReadAllBytes(Path.Combine(Content.ContentBuilder.DefaultSourceFolder, "Assets/Res/UI/update_bg.png"))));
        using (var tmp = new TestSupport.TempDir())
        {
            Content.ContentBuilder.Build(broken, tmp.Path);
            Directory.CreateDirectory(w.PersistentFile("Android/common"));
            File.Copy(Path.Combine(tmp.Path, "Android/common/notthescreen.data"), w.PersistentFile("Android/common/updateui.data"));
        }
        // A saved list whose last field is 1 marks the bundle as fully downloaded, which makes the
        // lookup prefer the persistent copy.
        File.WriteAllText(w.PersistentFile("updated.txt"), "1.0.1.1.1\r\nAndroid/common/updateui.data\tx\t1\t1");
        // Guards the setup: if the path resolved to the shipped bundle, the fallback below would
        // never be exercised.
        Assert.StartsWith(UpdateFilePath.PersistentDataPath(false), PathUtil.GameAssetsPath(UpdateFilePath.UpdateUIPath, false, false));

        var ui = UpdateUI.LoadUI();
        Assert.NotNull(ui);
        Assert.NotNull(ui!.okBtn);
        Assert.Contains(w.Log.Errors, e => e.StartsWith("热更新UI显示失败") && e.Contains("shipped"));
        // And the update still starts, so a later release can mend the download.
        w.Host!.Step(0.6f);
        w.Host.Step();
        Assert.Equal(1, w.Count("APP_UPDATE_UI_COMPLETE"));
    }

    [Fact]
    public void A_failure_shows_its_box_with_retry_and_offline_only_when_allowed()
    {
        using var w = ShippedWithScreen();
        var ui = UpdateUI.LoadUI()!;
        w.Host!.Step();
        Assert.False(ui.failBox!.ActiveSelf);
        // The first number decides whether offline play is offered: 1 shows that button, and the 0
        // sent further down hides it.
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_FAIL, new EventData(1, "无法连接资源服务器，请检查网络", 5));
        Assert.True(ui.failBox.ActiveSelf);
        Assert.Equal("无法连接资源服务器，请检查网络", ui.failText!.Content);
        Assert.Equal("无法连接资源服务器，请检查网络", ui.state!.Content);
        Assert.True(ui.offlineBtn!.Node.ActiveSelf);
        Assert.True(ui.retryBtn!.Node.ActiveSelf);
        int retries = 0;
        // Stands in for the updater, so the count shows that one click raises one retry event as
        // well as closing the box.
        EventMgr.ins.AddListener(AppUpdate.APP_UPDATE_RETRY, () => retries++);
        ui.retryBtn.Click();
        Assert.Equal(1, retries);
        Assert.False(ui.failBox.ActiveSelf);

        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_FAIL, new EventData(0, "存储空间不足，请清理后重试", 10));
        Assert.False(ui.offlineBtn.Node.ActiveSelf);
        // The next attempt's first status line clears the box.
        EventMgr.ins.DispatchStr(AppUpdate.APP_UPDATE_STATE, "检查版本号...");
        Assert.False(ui.failBox.ActiveSelf);

        AppUpdate.VerSaved = "1.0.0";
        AppUpdate.VerServer = "1.0.1";
        // The shortfall is in bytes, so 5 * 1048576 becomes the 5.00MB in the extra last line of
        // the prompt.
        AppUpdate.FreeSpaceShort = 5 * 1048576;
        EventMgr.ins.DispatchFloat(AppUpdate.APP_UPDATE_DOWN_INFO, 3 * 1048576f);
        Assert.EndsWith("\n存储空间不足，还需5.00MB空间", ui.size!.Content);
    }

    /// <summary>
    /// The folder part is dropped and a name of 24 characters passes whole. One of 25 keeps its
    /// first 11 and last 11 around the ellipsis, and a line break becomes a question mark.
    /// </summary>
    [Theory]
    [InlineData("other/a.txt", "a.txt")]
    [InlineData("a/b/exactly-twenty-four-ch.x", "exactly-twenty-four-ch.x")]
    [InlineData("a/twenty-five-characters.xy", "twenty-five…aracters.xy")]
    [InlineData("bad\nname", "bad?name")]
    public void Names_shown_to_the_player_are_short(string name, string shown)
    {
        Assert.Equal(shown, UpdateFailure.ShortName(name));
        var huge = UpdateFailure.ShortName("other/" + new string('x', 4200) + ".data");
        // The shortened name is passed as the message so that a failure shows what was produced.
        Assert.True(huge.Length <= UpdateFailure.MaxShownName, huge);
        // Cutting in the middle preserves the end, so even a name of 4205 characters still shows
        // its extension.
        Assert.EndsWith(".data", huge);
    }
}
