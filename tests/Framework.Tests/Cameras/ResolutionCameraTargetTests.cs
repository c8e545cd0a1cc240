/*
 * Runs a ResolutionCamera inside a FrameworkHost, follows the render textures it hands to its
 * Camera as the scale changes, and checks where its picture sits among the children of UIRoot. The
 * settings are static on ResolutionCamera, so both tests set scale and auto before they add the
 * component. A new scale is picked up on a host step, so the first test steps after each change
 * before it reads the target.
 */
using Engine;
using Framework;
using Widgets;

namespace Framework.Tests.Cameras;

/// <summary>The resolution camera's targets are freed when replaced, keep the format asked for, and world panels stay above its picture.</summary>
public class ResolutionCameraTargetTests
{
    [Fact]
    public void Replaced_targets_are_freed_and_new_ones_take_the_format_and_depth_given()
    {
        using var t = new FrameworkHost();
        // Both are static, so values left behind would reach tests that run later; the finally
        // block puts them back even when an assertion fails.
        var (format, depth) = (ResolutionCamera.TextureFormat, ResolutionCamera.TextureDepth);
        try
        {
            ResolutionCamera.scale = 0.5f;
            ResolutionCamera.auto = false;
            ResolutionCamera.TextureFormat = (int)RenderTextureFormat.ARGBHalf;
            ResolutionCamera.TextureDepth = 16;
            Stage.Create();
            var cam = new Node("RoleCamera").AddComponent<Camera>();
            var r = cam.Node.AddComponent<ResolutionCamera>();
            t.Host.Step();
            // The target from the first step and one for each of the four new scales make the five
            // distinct textures expected below.
            var seen = new List<RenderTexture> { cam.TargetTexture! };
            foreach (var s in new[] { 0.6f, 0.7f, 0.8f, 0.9f })
            {
                ResolutionCamera.scale = s;
                t.Host.Step();
                seen.Add(cam.TargetTexture!);
            }
            Assert.Equal(5, seen.Distinct().Count());
            // Take(4) leaves out the target still in use, which must stay alive until the
            // component is destroyed.
            Assert.All(seen.Take(4), old => Assert.True(old.IsDestroyed && !old.IsCreated));
            Assert.Equal((RenderTextureFormat.ARGBHalf, 16), (seen[4].Format, seen[4].Depth));
            Assert.Same(seen[4], r.image!.Texture!.Handle);

            Component.Destroy(r);
            t.Host.Step();
            Assert.True(seen[4].IsDestroyed);
        }
        finally { (ResolutionCamera.TextureFormat, ResolutionCamera.TextureDepth) = (format, depth); }
    }

    [Fact]
    public void A_world_panel_made_after_the_resolution_camera_sits_above_its_picture()
    {
        using var t = new FrameworkHost();
        ResolutionCamera.scale = 0.5f;
        ResolutionCamera.auto = false;
        Stage.Create();
        // This panel is already a child of the root when the picture arrives, so the picture has
        // to go in beneath it rather than at the end.
        var before = new Node("Before").AddComponent<WorldPanelRoot>();
        var cam = new Node("RoleCamera").AddComponent<Camera>();
        var r = cam.Node.AddComponent<ResolutionCamera>();
        t.Host.Step();
        var after = new Node("After").AddComponent<WorldPanelRoot>();
        var window = new UIComponent { Name = "Window" };
        UIRoot.Instance.AddChild(window);
        var root = UIRoot.Instance;
        int picture = root.GetChildIndex(r.image!);
        Assert.True(root.GetChildIndex(before.container) > picture, "a panel made before the camera");
        Assert.True(root.GetChildIndex(after.container) > picture, "a panel made after the camera");
        Assert.True(root.GetChildIndex(window) > root.GetChildIndex(after.container), "windows stay above name plates");
        Component.Destroy(r);
        t.Host.Step();
    }
}
