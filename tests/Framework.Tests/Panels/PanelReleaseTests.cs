using Engine;
using Framework;
using Framework.Tests.Resources;
using Widgets;

namespace Framework.Tests.Panels;

/// <summary>Shared packages are released with their last panel; raised or re-shown panels above a hide-below panel show.</summary>
public class PanelReleaseTests : IClassFixture<SampleContent>
{
    private readonly SampleContent _content;

    public PanelReleaseTests(SampleContent content) => _content = content;

    private static int Refs(string ab) => ABMgr.ins!.abs.TryGetValue(ab, out var item) ? item.reference : 0;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shared_package_goes_with_the_last_panel_whichever_closes_first(bool loaderFirst)
    {
        using var h = new PanelHost(_content);
        h.Show<RecordingPanel>(1);
        h.UntilReady(1);
        h.Show<RecordingPanel>(2);               // the package is in: this one loads nothing
        h.UntilReady(2);
        Assert.True(h.Item(1).isLoadAB);
        Assert.False(h.Item(2).isLoadAB);
        Assert.Equal(1, Refs("ui/sample.data"));

        h.Mgr.CloseUI(loaderFirst ? 1 : 2);
        Assert.NotNull(UIPackage.GetByName("Sample"));
        Assert.Equal(1, Refs("ui/sample.data"));
        h.Mgr.CloseUI(loaderFirst ? 2 : 1);
        Assert.Null(UIPackage.GetByName("Sample"));
        Assert.True(h.Until(() => Refs("ui/sample.data") == 0 && !ABMgr.ins!.abs.ContainsKey("ui/sample.data")));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_panel_raised_or_shown_again_above_a_hide_below_panel_is_visible()
    {
        using var h = new PanelHost(_content);
        var a = h.Show<RecordingPanel>(1)!;
        var cached = h.Show<RecordingPanel>(3, isAutoClear: false)!;
        h.UntilReady(1, 3);
        h.Mgr.CloseUI(3);
        var cover = h.Show<RecordingPanel>(2, hideCamera: 2)!;
        h.UntilReady(2);
        h.Step();
        Assert.False(a.window!.Visible);

        // Raised above the panel that hides those below it, it shows.
        Assert.True(h.Mgr.MoveToTop(1));
        Assert.True(a.window.Visible);
        Assert.True(cover.window!.Visible);
        Assert.True(h.Mgr.MoveToTop(2));
        Assert.False(a.window.Visible);

        // A cached panel shown again above the cover shows too.
        h.Show<RecordingPanel>(3, isAutoClear: false);
        h.UntilReady(3);
        h.Step();
        Assert.True(cached.window!.IsShowing);
        Assert.True(cached.window.Visible);
        Assert.False(a.window.Visible);
    }
}
