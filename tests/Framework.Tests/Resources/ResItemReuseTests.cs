using Engine;
using Framework;

namespace Framework.Tests.Resources;

public class ResItemReuseTests : IClassFixture<SampleContent>
{
    private readonly SampleContent _content;

    public ResItemReuseTests(SampleContent content) => _content = content;

    [Fact]
    public void A_record_released_while_its_callbacks_wait_for_their_frame_does_not_call_the_next_owner_with_nothing()
    {
        using var h = new ContentHost(_content.Dir.Path);
        var mgr = ResMgr.ins!;
        const string beep = "Assets/Res/Sound/beep.wav", click = "Assets/Res/Sound/ui/click.ogg";
        bool beepCalled = false;
        mgr.LoadRes(beep, "sound/beep.data", _ => beepCalled = true, isUsePool: false);
        // The asset is in and its callback waits for the next frame; the record is dropped now
        // (as a sound that stops before its clip arrives does) and taken at once for another asset.
        Assert.True(h.Until(() => mgr.GetItem(beep, "sound/beep.data")?.IsLoaded() == true));
        var record = mgr.GetItem(beep, "sound/beep.data");
        mgr.ClearResItem(beep, "sound/beep.data");
        var got = new List<object?>();
        mgr.LoadRes(click, "sound/ui/click.data", o => got.Add(o), isUsePool: false);
        Assert.Same(record, mgr.GetItem(click, "sound/ui/click.data"));

        Assert.True(h.Until(() => got.Count > 0));
        Assert.IsType<AudioClip>(Assert.Single(got));
        Assert.Equal("click", ((AudioClip)got[0]!).Name);
        Assert.False(beepCalled);
    }
}
