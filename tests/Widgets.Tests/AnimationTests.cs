/*
 * Checks time-driven widgets by stepping frames by hand, so the expected values follow from the
 * step lengths and not from the wall clock. Each test opens its own UiHost and disposes it at the
 * end. Tests that create objects from the "Test" package must call TestPackages.AddBasic first.
 * Rich text is covered here as well, from parsing to a click on a link.
 */
using System.Numerics;
using Widgets;

namespace Widgets.Tests;

public class AnimationTests
{
    [Fact]
    public void Tweens_ease_report_updates_complete_once_and_can_be_killed()
    {
        using var ui = new UiHost();
        var values = new List<float>();
        int completed = 0;
        // Linear from 0 to 10 over one second, so steps of 0.25, 0.25 and 0.5 s give 2.5, 5 and
        // 10.
        Tween.To(0, 10, 1).SetEase(EaseType.Linear).OnUpdate(t => values.Add(t.Value)).OnComplete(() => completed++);
        ui.Host.Step(0.25f);
        ui.Host.Step(0.25f);
        ui.Host.Step(0.5f);
        ui.Host.Step(0.5f);    // finished: no further update
        Assert.Equal(new[] { 2.5f, 5f, 10f }, values);
        Assert.Equal(1, completed);

        var back = Tween.To(0, 1, 1).SetEase(EaseType.BackOut);
        float max = 0;
        back.OnUpdate(t => max = Math.Max(max, t.Value));
        // 70 default frames run past the one second duration, so the value has settled on its end
        // when it is read below.
        for (int i = 0; i < 70; i++) ui.Host.Step();
        Assert.True(max > 1.05f);   // back-out overshoots before settling
        Assert.Equal(1, back.Value);

        var target = new object();
        int updates = 0;
        // Shares the completed counter with the first tween, so the count staying at 1 shows that
        // a killed tween doesn't call its completion handler.
        var killed = Tween.To(0, 1, 1).SetTarget(target).OnUpdate(_ => updates++).OnComplete(() => completed++);
        ui.Host.Step(); ui.Host.Step();
        // Kills by target, not by reference; the step after it must leave the count at the two
        // updates already seen.
        Tween.Kill(target);
        ui.Host.Step();
        Assert.Equal(2, updates);
        Assert.True(killed.Killed);
        Assert.Equal(1, completed);
        Assert.False(Tween.IsTweening(target));
    }

    [Fact]
    public void Transitions_play_their_items_run_hooks_and_call_back_when_complete()
    {
        using var ui = new UiHost();
        TestPackages.AddBasic();
        var panel = (UIComponent)UIPackage.CreateObject("Test", "Panel")!;
        var fade = panel.GetTransition("fade")!;
        var label = panel.GetChild("label")!;
        var box = panel.GetChild("box")!;
        var log = new List<string>();
        // Reads the alpha inside the hook, so the log holds the value at the moment the hook ran,
        // not the value after the frame.
        fade.SetHook("half", () => log.Add($"half {label.Alpha:0.0}"));
        fade.Play(() => log.Add("done"));
        Assert.Equal(0, label.Alpha);   // the start applies at once
        Assert.True(fade.IsPlaying);
        ui.Host.Step(0.01f);            // the tween starts in the next frame
        ui.Host.Step(0.3f);
        Assert.Equal(new[] { "half 0.6" }, log);
        ui.Host.Step(0.3f);
        Assert.Equal(new[] { "half 0.6", "done" }, log);
        Assert.Equal(1, label.Alpha);
        Assert.Equal(new Vector2(5, 6), box.Position);
        Assert.False(fade.IsPlaying);

        // Stopping jumps to the end without the callback unless asked.
        fade.Play(() => log.Add("again"));
        // The label must end at alpha 1, the same value as after a full run, although no frame was
        // stepped since Play.
        fade.Stop();
        Assert.Equal(1, label.Alpha);
        Assert.DoesNotContain("again", log);
        // A label the transition doesn't have is rejected with an exception instead of being
        // ignored.
        Assert.Throws<ArgumentException>(() => fade.SetValue("nolabel", 1));
    }

    [Fact]
    public void Progress_bars_and_sliders_show_and_take_values()
    {
        using var ui = new UiHost();
        TestPackages.AddBasic();
        var bar = (UIProgressBar)UIPackage.CreateObject("Test", "Bar")!;
        Assert.Equal(50, bar.GetChild("bar")!.Width);   // 50 of 200 over a 200 px bar
        Assert.Equal("50/200", ((UITextField)bar.GetChild("title")!).Text);
        // Above the maximum of 200, so the inner bar must stop at the full 200 px instead of
        // growing to 300.
        bar.Value = 300;
        Assert.Equal(200, bar.GetChild("bar")!.Width);
        bar.TweenValue(100, 1);
        // Enough frames to outlast the one second tween, so the value has landed exactly on 100.
        for (int i = 0; i < 70; i++) ui.Host.Step();
        Assert.Equal(100, bar.Value);

        var slider = (UISlider)UIPackage.CreateObject("Test", "Slider")!;
        slider.WholeNumbers = true;
        ui.UiRoot.AddChild(slider);
        slider.SetXY(100, 100);
        int changes = 0;
        slider.OnChanged.Add(() => changes++);
        // The slider starts at x = 100, so the press is 50 px in; on a scale up to 10 that is 2.5,
        // which whole numbers turn into 3.
        ui.MouseDown(new Vector2(150, 110));   // a quarter along
        Assert.Equal(3, slider.Value);         // 2.5 rounds up
        ui.MouseMove(new Vector2(400, 110));   // past the end, still captured
        ui.MouseUp();
        Assert.Equal(10, slider.Value);
        Assert.Equal(195, slider.Grip!.X);
        // One change for the press (to 3) and one for the drag (to 10); the release adds none.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Rich_text_styles_runs_runs_tag_handlers_and_reports_link_clicks()
    {
        using var ui = new UiHost();
        var parser = new RichTextParser();
        // Called for the opening tag with end false and the text after "=" as attr, so
        // [emoji=smile] yields "<smile>"; null adds no text for a closing tag.
        parser.TagHandlers["emoji"] = (name, end, attr) => end ? null : "<" + attr + ">";
        var rich = new UIRichText { Parser = parser, FontSize = 20 };
        // Covers a built-in colour, a custom tag, a link, the "[[" escape and an unknown tag in
        // one string, which must split into the runs checked below.
        rich.Text = "a[color=#ff0000]红[/color][emoji=smile][url=shop]店[/url][[x] [nope]";
        var runs = rich.Runs.Select(r => (r.Text, r.Link)).ToList();
        Assert.Equal(("a", (string?)null), runs[0]);
        Assert.Equal(("红", (string?)null), runs[1]);
        Assert.Equal(new Engine.Color(1, 0, 0), rich.Runs[1].Color);
        Assert.Equal(("<smile>", (string?)null), runs[2]);
        Assert.Equal(("店", "shop"), runs[3]);
        Assert.Equal("[x] [nope]", runs[4].Text);   // escaped bracket, unknown tag kept as text

        ui.UiRoot.AddChild(rich);
        string? link = null;
        rich.OnClickLink.Add(c => link = (string)c.Data!);
        // The widths of the three runs before the link, measured at the same font size of 20, give
        // its left edge; 2 px more puts the click inside it.
        float linkX = rich.Runs.Take(3).Sum(r => Engine.TextMeasure.Measure(r.Text, 20).X) + 2;
        ui.Click(new Vector2(linkX, 5));
        Assert.Equal("shop", link);
    }
}
