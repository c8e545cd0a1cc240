/*
 * Follows a WorldPanel, a UI panel tied to a scene node, from creation to destruction, and checks
 * how it tracks a head node and the camera. Create returns at once with the panel object, while
 * the content arrives on a later frame and then triggers the callback. Destroying the node ends
 * both, whether the content has arrived or not. The tracking test drives updates by dispatching
 * LATE_CAMERA_UPDATE itself, so it needs no frame steps.
 */
using System.Numerics;
using Engine;
using Framework;
using Framework.Tests.Resources;
using Widgets;

namespace Framework.Tests.Panels;

public class WorldPanelTests : IClassFixture<SampleContent>
{
    private readonly SampleContent _content;

    public WorldPanelTests(SampleContent content) => _content = content;

    private static WorldPanel Plate(Action<WorldPanel>? callback = null) =>
        WorldPanel.Create("Common", "NamePlate", typeof(RecordingPanel).FullName!, callback);

    [Fact]
    public void Content_arrives_a_frame_later_into_the_container_and_goes_with_the_node()
    {
        using var h = new PanelHost(_content);
        WorldPanel? got = null;
        var wp = Plate(w => got = w);
        Assert.Equal("WorldPanel:Common/NamePlate", wp.Node.Name);
        // The panel object can be fetched before its content exists; its view is read after the
        // callback has come.
        var panel = (RecordingPanel)wp.GetPanel()!;
        Assert.True(h.Until(() => got != null));
        Assert.Same(wp, got);
        Assert.Same(panel.view, wp.root.container.GetChildAt(0));
        Assert.Equal(new[] { "OnInit(True)", "SetListener" }, panel.Calls);
        Assert.Null(panel.window);
        Assert.Null(wp.GetRunTimeObject());

        // Keep a reference now, because the panel's view is null once it has been cleared.
        var content = panel.view!;
        Node.Destroy(wp.Node);
        h.Step();
        Assert.Equal("OnClear(True)", panel.Calls.Last());
        Assert.True(content.IsDisposed && wp.root.container.IsDisposed);
        Assert.Null(panel.view);
    }

    [Fact]
    public void Content_arriving_after_the_node_was_destroyed_is_disposed()
    {
        using var h = new PanelHost(_content);
        // The package is loaded first, so the object is made within the request and waits a frame.
        h.Mgr.AddPackage("UI/Common", null);
        Assert.True(h.Until(() => UIPackage.GetByName("Common") != null));
        bool called = false;
        var wp = Plate(_ => called = true);
        var panel = (RecordingPanel)wp.GetPanel()!;
        Node.Destroy(wp.Node);
        // Three steps give the waiting object time to arrive, so the absence of a callback means
        // it was dropped and not merely late.
        h.Step(3);
        Assert.False(called);
        Assert.Null(panel.view);
        Assert.DoesNotContain("OnInit(True)", panel.Calls);
        Assert.DoesNotContain(UIRoot.Instance.Children, c => c.Name.StartsWith("WorldPanel:"));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Compares by distance, since float arithmetic on positions need not give exactly equal
    /// components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Height_retargets_only_after_half_a_unit_and_the_panel_faces_the_role_camera()
    {
        using var h = new PanelHost(_content);
        var cam = new Node("RoleCamera");
        cam.Rotation = MathUtil.FromEuler(30, 45, 0);
        ActorTool.RoleCamera = cam.AddComponent<Camera>();
        var parent = new Node("Actor") { Position = new Vector3(2, 1, 3) };
        var head = new Node("Head");
        head.SetParent(parent, false);
        head.LocalPosition = new Vector3(0.2f, 2, 0.1f);

        var wp = Plate();
        wp.Node.SetParent(parent, false);
        wp.SetPosTrans(head);
        wp.SetLateCameraUpdate(true);
        // The first target takes over the head's position whole, x and z included.
        Near(new Vector3(0.2f, 2, 0.1f), wp.posNew);

        head.LocalPosition = new Vector3(0.2f, 2.4f, 0.1f);
        EventMgr.ins.Dispatch(ActorTool.LATE_CAMERA_UPDATE);
        Near(new Vector3(0.2f, 2, 0.1f), wp.posNew);                // moved 0.4: no new target
        // A dot product near 1 means equal rotations, so the panel turned to the camera even
        // though its target height stayed.
        Assert.True(Quaternion.Dot(cam.Rotation, wp.Node.Rotation) > 0.9999f);

        head.LocalPosition = new Vector3(0.2f, 2.5f, 0.1f);
        EventMgr.ins.Dispatch(ActorTool.LATE_CAMERA_UPDATE);
        // The distance is measured from the last accepted height, 2, and not from the skipped 2.4,
        // which would give just 0.1.
        Near(new Vector3(0, 2.5f, 0), wp.posNew);                    // 0.5: x and z drop to 0

        head.LocalPosition = new Vector3(0.2f, 1.9f, 0.1f);
        EventMgr.ins.Dispatch(ActorTool.LATE_CAMERA_UPDATE);
        Near(new Vector3(0, 1.9f, 0), wp.posNew);                    // 0.6 down

        wp.SetLateCameraUpdate(false);
        head.LocalPosition = new Vector3(0, 5, 0);
        EventMgr.ins.Dispatch(ActorTool.LATE_CAMERA_UPDATE);
        // With updates switched off, even a rise of 3.1 leaves the target alone.
        Near(new Vector3(0, 1.9f, 0), wp.posNew);
    }
}
