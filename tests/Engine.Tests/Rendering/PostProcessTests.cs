/*
 * Checks how post-process volumes combine into the one set of effects that a camera's layer
 * resolves. The tests start a TestHost, build nodes through the three helpers and call Resolve,
 * which answers null when there is nothing to apply. Volumes are not handed to the layer; it finds
 * them in the running scene, so the host must exist first. The last test steps a whole frame
 * instead and reads the outcome from the view.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class PostProcessTests
{
    private static PostProcessProfile Vignette(float intensity)
    {
        var p = new PostProcessProfile();
        p.Vignette.Enabled = true;
        p.Vignette.Intensity = intensity;
        return p;
    }

    /// <summary>
    /// Camera and layer share one node, which lets a test move the camera to change what the layer
    /// resolves.
    /// </summary>
    private static (Camera Cam, PostProcessLayer Layer) CameraWithLayer()
    {
        var n = new Node("Cam");
        return (n.AddComponent<Camera>(), n.AddComponent<PostProcessLayer>());
    }

    private static PostProcessVolume Volume(PostProcessProfile? p, float weight = 1, float priority = 0, int layer = 0)
    {
        var v = new Node("Volume") { Layer = layer }.AddComponent<PostProcessVolume>();
        v.Profile = p;
        v.Weight = weight;
        v.Priority = priority;
        return v;
    }

    [Fact]
    public void The_post_pass_runs_only_with_an_enabled_layer_and_a_volume_that_changes_something()
    {
        using var t = new TestHost();
        var (_, layer) = CameraWithLayer();
        Assert.Null(layer.Resolve());
        var volume = Volume(new PostProcessProfile());
        Assert.Null(layer.Resolve()); // every effect off
        // Swapping the profile on a live volume counts at the next Resolve, with no frame stepped
        // in between.
        volume.Profile = Vignette(0.4f);
        Assert.Equal(0.4f, layer.Resolve()!.Value.VignetteIntensity);
        layer.Enabled = false;
        Assert.Null(layer.Resolve());
        layer.Enabled = true;
        volume.Enabled = false;
        Assert.Null(layer.Resolve());
        volume.Enabled = true;
        Asset.Destroy(volume.Profile);
        Assert.Null(layer.Resolve());
    }

    [Fact]
    public void Volumes_blend_by_weight_in_priority_order_within_the_layers_volume_mask()
    {
        using var t = new TestHost();
        var (_, layer) = CameraWithLayer();
        // Created against priority order on purpose: blending in creation order would end at 0.2,
        // not at 0.2 + (0.8 - 0.2) * 0.5 = 0.5.
        Volume(Vignette(0.8f), weight: 0.5f, priority: 2);
        Volume(Vignette(0.2f), weight: 1f, priority: 1);
        // 0.2 first, then half way to 0.8.
        Assert.Equal(0.5f, layer.Resolve()!.Value.VignetteIntensity, 4);

        var graded = new PostProcessProfile();
        graded.ColorGrading.Enabled = true;
        graded.ColorGrading.Saturation = 0;
        Volume(graded, priority: 5, layer: 8);
        Assert.Equal(0f, layer.Resolve()!.Value.Saturation, 4);
        Assert.Equal(0f, layer.Resolve()!.Value.VignetteIntensity, 4); // a full-weight profile without vignette fades it out
        // Clearing bit 8 shuts out the grading volume, so saturation returns to its neutral 1.
        layer.VolumeLayer = ~(1 << 8);
        Assert.Equal(1f, layer.Resolve()!.Value.Saturation, 4);
    }

    [Fact]
    public void A_local_volume_applies_while_the_camera_is_inside_its_collider()
    {
        using var t = new TestHost();
        var (cam, layer) = CameraWithLayer();
        var v = Volume(Vignette(0.5f));
        v.IsGlobal = false;
        // The camera starts at the origin, outside the box around x = 10; moving it to 10.2 puts
        // it inside.
        v.Node.Position = new Vector3(10, 0, 0);
        v.Node.AddComponent<BoxCollider>();
        Assert.Null(layer.Resolve());
        cam.Node.Position = new Vector3(10.2f, 0, 0);
        Assert.NotNull(layer.Resolve());
    }

    [Fact]
    public void The_frame_carries_each_cameras_resolved_effects()
    {
        using var t = new TestHost();
        var (_, layer) = CameraWithLayer();
        // Depth 1 draws this camera second, so Views[1] is the one without a layer.
        new Node("Plain").AddComponent<Camera>().Depth = 1;
        Volume(PostProcessProfile.CreateSoft());
        t.Host.Step();
        var f = t.Host.Headless.LastFrame!;
        Assert.True(f.Views[0].PostProcess!.Value.BloomIntensity > 0);
        Assert.Null(f.Views[1].PostProcess);
    }
}
