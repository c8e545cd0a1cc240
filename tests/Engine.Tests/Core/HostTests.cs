/*
 * Checks when callbacks scheduled with AtFrame run, by logging the host's frame number as they
 * fire and letting a component note the frame in which it sees the press.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class HostTests
{
    private sealed class ClickWatch : Component
    {
        public readonly List<int> DownFrames = new();
        protected override void Update() { if (Input.GetMouseButtonDown(0)) DownFrames.Add(Time.FrameCount); }
    }

    [Fact]
    public void AtFrame_runs_just_before_its_frame_so_that_frame_sees_injected_input()
    {
        using var t = new TestHost();
        var host = t.Host;
        var watch = new Node("watch").AddComponent<ClickWatch>();
        var order = new List<string>();
        // A callback for frame 5 runs while the counter still reads 4. Those for one frame keep
        // the order they were added in, whatever was scheduled between or after.
        host.AtFrame(5, () => order.Add("a@" + host.Frame));
        host.AtFrame(5, () => { order.Add("b@" + host.Frame); host.Input.MouseDown(0, new Vector2(10, 10)); });
        host.AtFrame(6, () => host.Input.MouseUp(0));
        host.AtFrame(3, () => order.Add("c@" + host.Frame));
        host.Steps(8);

        Assert.Equal(new[] { "c@2", "a@4", "b@4" }, order);
        Assert.Equal(new[] { 5 }, watch.DownFrames);
        // Eight frames have run, so frame 8 is past and 9 is the earliest that can be scheduled.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.AtFrame(8, () => { }));
        host.AtFrame(9, () => order.Add("d"));
        host.Step();
        Assert.Equal("d", order[^1]);
    }
}
