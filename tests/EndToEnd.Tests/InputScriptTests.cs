/*
 * Drives the headless host with a scripted input line and checks that presses, releases and clicks
 * land on the frames the script names. The first test records what a component sees through Input
 * on each frame, beside the frames on which a UI button reports a click. The second feeds
 * malformed scripts through the client's command line parser and checks the reason given in the
 * exception.
 */
using Client;
using Engine;
using Widgets;

namespace EndToEnd.Tests;

public class InputScriptTests
{
    /// <summary>
    /// Logs edges rather than held state, each stamped with its frame, so a press that lasted too
    /// long or fired twice would change the list.
    /// </summary>
    private sealed class Watch : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            var f = Time.FrameCount;
            if (Input.GetMouseButtonDown(0)) Seen.Add($"{f} down {Input.MousePosition.X},{Input.MousePosition.Y}");
            if (Input.GetMouseButtonUp(0)) Seen.Add($"{f} up");
            if (Input.GetKeyDown(KeyCode.Escape)) Seen.Add($"{f} esc down");
            if (Input.GetKeyUp(KeyCode.Escape)) Seen.Add($"{f} esc up");
        }
    }

    [Fact]
    public void A_script_presses_a_button_and_keys_at_the_frames_it_names()
    {
        using var dir = new TempDir();
        using var host = HeadlessHost.Start(new HostOptions { StreamingFolder = dir.Sub("s"), PersistentFolder = dir.Sub("p"), ScreenWidth = 800, ScreenHeight = 600 });
        Stage.Create();
        var button = new UIButton();
        button.SetXY(100, 100);
        button.SetSize(200, 80);
        UIRoot.Instance.AddChild(button);
        var clicks = new List<int>();
        button.OnClick.Add(() => clicks.Add(Time.FrameCount));
        var watch = new Node("watch").AddComponent<Watch>();

        // A click is a press on the named frame and a release on the next, and a key works alike:
        // 3 and 4, then 6 and 7. Eight steps are enough to reach the last release.
        InputScript.Parse("frame 3 click 150,130; frame 6 key escape ;").Schedule(host);
        host.Steps(8);

        // Window pixels from the top left: y 130 is 470 from the bottom of a 600-pixel screen.
        Assert.Equal(["3 down 150,470", "4 up", "6 esc down", "7 esc up"], watch.Seen);
        // The button reports its click on the release, hence frame 4 and not 3.
        Assert.Equal([4], clicks);
    }

    [Theory]
    [InlineData("click 1,2", "is not 'frame N action'")]
    [InlineData("frame 0 click 1,2", "is not 'frame N action' with N from 1")]
    [InlineData("frame x click 1,2", "is not 'frame N action'")]
    [InlineData("frame 5 tap 1,2", "'tap' in 'frame 5 tap 1,2' is not one of click")]
    [InlineData("frame 5 click 1", "needs a position X,Y")]
    [InlineData("frame 5 key Escap", "'Escap' in 'frame 5 key Escap' is not a key name")]
    [InlineData("frame 5 key 12", "is not a key name")]
    [InlineData("frame 5 up now", "takes nothing after the action")]
    [InlineData("frame 5 scroll lots", "needs a number of notches")]
    [InlineData("frame 5 type  ", "has no text to type")]
    public void Bad_scripts_are_refused_naming_the_step(string script, string reason)
    {
        // Parsing the options alone must throw, before any host exists. The reason is matched as a
        // part of the message.
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse(["--input", script]));
        Assert.Contains(reason, e.Message);
    }
}
