/*
 * Checks what the render frame holds after a step and which components are told about drawing.
 * Scenes are built from plain nodes under a TestHost, stepped, and then compared with the headless
 * backend's last frame. The same frame object is read again after later steps, so the tests rely
 * on its views being refilled rather than replaced.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class RenderFrameTests
{
    /// <summary>
    /// Counts the calls to its will-render hook, so a test can tell one call per camera from one
    /// per frame.
    /// </summary>
    private sealed class Watcher : Component
    {
        public int Calls;
        protected override void OnWillRenderObject() => Calls++;
    }

    [Fact]
    public void Views_and_their_lists_are_refilled_in_place_from_frame_to_frame()
    {
        using var t = new TestHost();
        new Node("A").AddComponent<Camera>().Depth = 1;
        new Node("B").AddComponent<Camera>().Depth = 0;
        for (int i = 0; i < 50; i++) new Node("Cube" + i).AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
        t.Host.Step();
        var frame = ((HeadlessBackend)t.Host.App.Backend).LastFrame!;
        // ToList takes a copy, which still holds both views after the frame's own list shrinks.
        // Views come in depth order, so first[1] is camera A.
        var first = frame.Views.ToList();
        Assert.Equal(new[] { "B", "A" }, first.Select(v => v.Camera.Name));
        Assert.All(first, v => Assert.Equal(50, v.Items.Count));
        t.Host.Step();
        Assert.Equal(first, frame.Views);
        Assert.All(frame.Views, v => Assert.Equal(50, v.Items.Count));

        // A camera switched off leaves one view; switched on again, the kept view comes back.
        first[1].Camera.Enabled = false;
        t.Host.Step();
        Assert.Single(frame.Views);
        first[1].Camera.Enabled = true;
        t.Host.Step();
        Assert.Equal(first, frame.Views);
    }

    [Fact]
    public void Components_hear_once_per_camera_that_is_about_to_draw_their_node()
    {
        using var t = new TestHost();
        new Node("A").AddComponent<Camera>();
        var b = new Node("B").AddComponent<Camera>();
        var seen = new Node("Seen");
        seen.AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
        var watcher = seen.AddComponent<Watcher>();
        var bare = new Node("Bare").AddComponent<Watcher>();
        t.Host.Step();
        // Two cameras draw the cube, giving two calls; the bare node has no renderer and gets
        // none.
        Assert.Equal(2, watcher.Calls);
        Assert.Equal(0, bare.Calls);
        // An empty mask takes B out, so the next step adds one call, from A: 2 + 1 = 3.
        b.CullingMask = 0;
        t.Host.Step();
        Assert.Equal(3, watcher.Calls);
        seen.GetComponent<MeshRenderer>()!.Visible = false;
        t.Host.Step();
        Assert.Equal(3, watcher.Calls);
    }
}
