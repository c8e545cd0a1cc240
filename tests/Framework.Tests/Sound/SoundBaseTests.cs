/*
 * Checks how SoundBase plays effects and stacked music on a host with sample content. Playing
 * takes an item from the pool or makes one, derives its resource and bundle names from the path,
 * and loads the clip over several frames; an effect's end time is fixed once the clip has arrived.
 * Tests therefore call Arrive before they measure anything and then move game time on with Step.
 * Effects leave by running out or being stopped, music by PopBGM or ClearBGM, and their nodes are
 * then deactivated for reuse. SoundBase.ins belongs to the running host, so each test starts its
 * own.
 */
using Engine;
using Framework;
using Framework.Tests.Resources;
using Item = Framework.SoundBase.SoundItem;

namespace Framework.Tests.Sound;

public class SoundBaseTests : IClassFixture<SampleContent>
{
    private const string Login = "music/login.wav", Town = "music/town.wav";
    private readonly SampleContent _content;

    public SoundBaseTests(SampleContent content) => _content = content;

    private ContentHost Start() => new(_content.Dir.Path);

    // Frames until the item's clip is on its source, with game time held so that a slow disk
    // cannot reach the provisional end first; returns the game time of arrival in ms.
    private static int Arrive(ContentHost h, Item item)
    {
        // Steps taken while waiting add no game time at scale 0, so the returned value is the
        // moment the clip arrived. The scale goes back to 1 even when the wait fails.
        h.Host.Time.TimeScale = 0;
        try { Assert.True(h.Until(() => item.source?.Clip != null), string.Join("\n", h.Log.Errors)); }
        finally { h.Host.Time.TimeScale = 1; }
        return SoundBase.Now;
    }

    /// <summary>
    /// The loop argument counts extra plays: 200 ms with loop 2 lasts 200 * (2 + 1) = 600 ms, and
    /// loop 0 plays once.
    /// </summary>
    [Theory]
    [InlineData(300, 0, 300)]
    [InlineData(200, 2, 600)]
    public void An_effect_ends_its_length_times_its_plays_after_the_clip_arrived(int length, int loop, int lasts)
    {
        using var h = Start();
        var snd = SoundBase.ins!;
        snd.InitVolume();
        var item = snd.PlayEffect("ui/click.ogg", length, loop);
        Assert.Equal("Assets/Res/Sound/ui/click.ogg", item.res);
        Assert.Equal("sound/ui/click.data", item.ab);
        Assert.Equal(loop != 0, item.source!.Loop);
        int arrived = Arrive(h, item);
        Assert.True(item.source.IsPlaying);
        Assert.Equal(arrived + lasts, item.endtime);
        // For 300 ms the steps reach 280 ms and then 320 ms, so the effect is seen on both sides
        // of its end.
        h.Host.Step((lasts - 20) / 1000f);
        Assert.Contains(item, snd.effects);
        h.Host.Step(0.04f);
        Assert.DoesNotContain(item, snd.effects);
        Assert.False(item.Node.ActiveSelf);
        Assert.Null(item.source.Clip);
        // An ended effect also gives its resource back, so the resource manager no longer has an
        // entry for it.
        Assert.Null(ResMgr.ins!.GetItem("Assets/Res/Sound/ui/click.ogg", "sound/ui/click.data"));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void An_endless_effect_plays_until_stopped_and_its_item_is_reused()
    {
        using var h = Start();
        var snd = SoundBase.ins!;
        var item = snd.PlayEffect("fx/hit.wav", 100, -1);
        Arrive(h, item);
        // An end time of -1 means no end; 5 s on, the 100 ms effect is still playing.
        Assert.Equal(-1, item.endtime);
        h.Host.Step(5f);
        Assert.True(item.source!.IsPlaying);
        snd.StopEffect(item);
        Assert.False(item.source.IsPlaying);
        // The stopped item comes back from the pool even though a different sound is asked for.
        Assert.Same(item, snd.PlayEffect("fx/levelup.wav", 100, 0));
    }

    /// <summary>
    /// The name is split at its last dot, so "Big.Click" keeps its inner one. The bundle name is
    /// lower-cased and gets ".data"; in the editor the resource path loses its "Assets/" prefix and
    /// the bundle name is empty.
    /// </summary>
    [Fact]
    public void Names_keep_their_case_in_the_resource_and_lower_it_in_the_bundle_and_the_editor_loads_by_path()
    {
        using var h = Start();
        var item = SoundBase.ins!.PlayEffect("UI/Big.Click.OGG", 100, 0);
        Assert.Equal(("UI/Big.Click", ".OGG"), (item.path, item.ext));
        Assert.Equal("Assets/Res/Sound/UI/Big.Click.OGG", item.res);
        Assert.Equal("sound/ui/big.click.data", item.ab);
        AppConfig.ins.IsEditor = true;
        try
        {
            var e = SoundBase.ins.PlayEffect("ui/click.ogg", 100, 0);
            Assert.Equal(("Res/Sound/ui/click.ogg", ""), (e.res, e.ab));
        }
        finally { AppConfig.ins.IsEditor = false; }
    }

    /// <summary>
    /// The path is checked before an item is taken, so a failed call leaves no entry in either list
    /// and no node behind.
    /// </summary>
    [Fact]
    public void A_path_without_extension_fails_and_takes_no_item()
    {
        using var h = Start();
        var snd = SoundBase.ins!;
        Assert.Throws<ArgumentException>(() => snd.PlayEffect("ui/click", 100, 0));
        Assert.Throws<ArgumentException>(() => snd.PushBGM("music"));
        Assert.Empty(snd.effects);
        Assert.Empty(snd.bgms);
        Assert.Empty(snd.Node.Children);
    }

    [Fact]
    public void Music_stack_silences_below_and_restarts_it_from_the_start_on_pop()
    {
        using var h = Start();
        var snd = SoundBase.ins!;
        snd.InitVolume();
        snd.PushBGM(Login);
        var a = snd.bgms[0];
        Arrive(h, a);
        h.Host.Step(1f);
        // Shows that the lower track has moved on, so that a time near 0 after the pop can only
        // come from a restart.
        Assert.True(a.source!.Time > 0.9f);

        snd.PushBGM(Town);
        var b = snd.bgms[1];
        Assert.False(a.source.IsPlaying);
        Arrive(h, b);
        Assert.True(b.source!.IsPlaying);
        Assert.True(b.source.Loop);
        Assert.Equal(-1, b.endtime);
        h.Host.Step(1f);

        // "music/town.wav" is not the kept path: nothing is removed, the top starts again.
        snd.PopBGM(Town);
        Assert.Equal(2, snd.bgms.Count);
        Assert.True(b.source.IsPlaying);
        Assert.True(b.source.Time < 0.01f);

        // PopBGM compares with the stored path, which has no extension; this is why the call with
        // ".wav" removed nothing.
        snd.PopBGM("music/town");
        Assert.Equal(new[] { a }, snd.bgms);
        Assert.False(b.Node.ActiveSelf);
        Assert.True(a.source.IsPlaying);
        Assert.True(a.source.Time < 0.01f);

        // Effects never end music: no check runs on the stack however long it plays.
        h.Host.Step(20f);
        Assert.True(a.source.IsPlaying);
    }

    [Fact]
    public void Clearing_music_fades_every_item_out_over_half_a_second_then_pools_them()
    {
        using var h = Start();
        var snd = SoundBase.ins!;
        snd.InitVolume();
        snd.PushBGM(Login);
        snd.PushBGM(Town);
        var items = snd.bgms.ToList();
        Arrive(h, items[1]);
        snd.ClearBGM();
        // The stack is emptied at once, while the items live on until their fade is over.
        Assert.Empty(snd.bgms);
        h.Host.Step(0.25f);
        h.Host.Step();
        // After 0.25 s of the 0.5 s fade the volume is near one half; the wide range leaves room
        // for the extra frame.
        Assert.InRange(items[1].source!.Volume, 0.3f, 0.7f);
        Assert.True(items[1].Node.ActiveSelf);
        h.Host.Step(0.3f);
        h.Host.Step();
        // The total is now 0.55 s, past the fade. Both items must be pooled, although the test
        // waited only for the upper one's clip.
        Assert.All(items, i => Assert.False(i.Node.ActiveSelf));
        Assert.Equal(2, snd.pools.Count);
        Assert.Equal(0, h.Host.App.Audio.PlayingCount);
    }

    [Fact]
    public void Volumes_apply_to_what_plays_and_persist_across_runs()
    {
        using (var h = Start())
        {
            var snd = SoundBase.ins!;
            snd.InitVolume();
            Assert.Equal((1f, 1f), (snd.GetBgmVolume(), snd.GetEffVolume()));
            snd.PushBGM(Login);
            snd.PushBGM(Town);
            var eff = snd.PlayEffect("fx/hit.wav", 1000, -1);
            snd.SetBgmVolume(0.3f);
            snd.SetEffVolume(0.6f);
            Assert.Equal(0.3f, snd.bgms[1].source!.Volume);
            // The music volume is applied to the top of the stack; the silenced track below keeps
            // the volume it had.
            Assert.Equal(1f, snd.bgms[0].source!.Volume);
            Assert.Equal(0.6f, eff.source!.Volume);
        }
        // A fresh folder gives both runs the same preferences but none from the block above. The
        // first run thus sees the defaults of 1, and the second sees what the first one set.
        using var dir = new TestSupport.TempDir("sound-prefs");
        foreach (var expected in new[] { (1f, 1f), (0.3f, 0.6f) })
        {
            using var host = HeadlessHost.Start(new HostOptions { StreamingFolder = dir.Path, PersistentFolder = dir.Path });
            var snd = SoundBase.ins!;
            snd.InitVolume();
            Assert.Equal(expected, (snd.GetBgmVolume(), snd.GetEffVolume()));
            snd.SetBgmVolume(0.3f);
            snd.SetEffVolume(0.6f);
        }
    }
}
