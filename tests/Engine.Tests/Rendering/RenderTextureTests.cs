/*
 * Checks the size rules and lifetime of render textures, and how a camera measures itself against
 * one. Version serves as the change signal: it moves when the pixels must be made anew, and the
 * tests compare it before and after each operation.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void A_render_texture_needs_a_positive_size(int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));
        var rt = new RenderTexture(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Resize(w, h));
    }

    [Fact]
    public void Release_resize_and_destroy_ask_the_backend_for_new_pixels()
    {
        var rt = new RenderTexture(320, 180, 0, RenderTextureFormat.RGB565);
        // Pins the numeric value of the format as well as its name, so reordering the enum breaks
        // this test.
        Assert.Equal((RenderTextureFormat)4, rt.Format);
        Assert.False(rt.IsCreated);
        Assert.True(rt.Create());
        int v = rt.Version;
        rt.Release();
        Assert.False(rt.IsCreated);
        Assert.NotEqual(v, rt.Version);
        v = rt.Version;
        // Resizing to the current size must leave Version alone, or the pixels would be remade for
        // nothing.
        rt.Resize(320, 180);
        Assert.Equal(v, rt.Version);
        rt.Resize(160, 90);
        Assert.Equal((160, 90), (rt.Width, rt.Height));
        Assert.NotEqual(v, rt.Version);
        Asset.Destroy(rt);
        Assert.False(rt.Create());
    }

    [Fact]
    public void A_camera_with_a_target_measures_and_converts_in_the_targets_pixels()
    {
        using var t = new TestHost(o => { o.ScreenWidth = 800; o.ScreenHeight = 600; });
        var cam = new Node("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(200, 100);
        // 200 / 100 = 2, where the 800 by 600 screen would give 1.33.
        Assert.Equal(2f, cam.Aspect);
        var centre = cam.WorldToScreenPoint(new System.Numerics.Vector3(0, 0, 5));
        Assert.Equal(100f, centre.X, 3);
        Assert.Equal(50f, centre.Y, 3);
    }
}
