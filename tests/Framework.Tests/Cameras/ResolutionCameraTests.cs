/*
 * Drives the automatic scaling of ResolutionCamera with frames of chosen length and reads the
 * outcome from the static scale and the size of the camera's target. Open builds the scene for
 * each test and spends one 0.03 s frame, which lies between the slow (0.05 s) and fast (0.01 s)
 * frames used later and so does not add to the slow count.
 */
using Engine;
using Framework;
using Widgets;

namespace Framework.Tests.Cameras;

public class ResolutionCameraTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which is why the tests bind it to a
    /// using variable.
    /// </summary>
    private static (FrameworkHost T, ResolutionCamera R, Camera Cam) Open(float sizeMin = 0.5f)
    {
        var t = new FrameworkHost();
        ResolutionCamera.scale = 0.5f;
        ResolutionCamera.auto = true;
        ResolutionCamera.SizeMin = sizeMin;
        ResolutionCamera.SizeMax = 1;
        Stage.Create();
        var cam = new Node("RoleCamera").AddComponent<Camera>();
        var r = cam.Node.AddComponent<ResolutionCamera>();
        t.Host.Step(0.03f);
        return (t, r, cam);
    }

    [Fact]
    public void It_renders_at_half_size_below_the_UI_and_cleans_up_when_destroyed()
    {
        var (t, r, cam) = Open();
        using var _ = t;
        Assert.Same(r, ResolutionCamera.ins);
        // The UI is 1280 by 720, so a scale of 0.5 gives 640 by 360, while the image below keeps
        // the full size and stretches the smaller picture.
        Assert.Equal((640, 360), (cam.TargetTexture!.Width, cam.TargetTexture.Height));
        Assert.Same(r.image, UIRoot.Instance.GetChildAt(0));
        Assert.Equal((1280f, 720f), (r.image!.Width, r.image.Height));
        Assert.Same(cam.TargetTexture, r.image.Texture!.Handle);
        Assert.False(r.image.Touchable);

        Component.Destroy(r);
        t.Host.Step(0.03f);
        Assert.Null(ResolutionCamera.ins);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(0, UIRoot.Instance.NumChildren);
    }

    [Fact]
    public void Six_slow_frames_lower_the_scale_once_to_0_4_and_no_further()
    {
        var (t, r, cam) = Open(sizeMin: 0.3f);
        using var _ = t;
        for (int i = 0; i < 5; i++) t.Host.Step(0.05f);
        Assert.Equal(0.5f, ResolutionCamera.scale);
        t.Host.Step(0.05f);
        Assert.Equal(0.4f, ResolutionCamera.scale, 5);
        Assert.Equal((512, 288), (cam.TargetTexture!.Width, cam.TargetTexture.Height));
        // Thirty more slow frames are five further runs of six. SizeMin is 0.3 here, so the lower
        // limit is not what holds the scale at 0.4.
        for (int i = 0; i < 30; i++) t.Host.Step(0.05f);
        Assert.Equal(0.4f, ResolutionCamera.scale, 5);
    }

    [Fact]
    public void The_lower_limit_holds_and_six_fast_frames_raise_the_scale()
    {
        var (t, r, cam) = Open();
        using var _ = t;
        // Two runs of six slow frames would lower the scale, but it already stands at the SizeMin
        // of 0.5.
        for (int i = 0; i < 12; i++) t.Host.Step(0.05f);
        Assert.Equal(0.5f, ResolutionCamera.scale);
        for (int i = 0; i < 6; i++) t.Host.Step(0.01f);
        Assert.Equal(0.6f, ResolutionCamera.scale, 5);
        Assert.Equal((768, 432), (cam.TargetTexture!.Width, cam.TargetTexture.Height));
        // Frames in between do not reset the counts: fast frames keep adding up.
        for (int i = 0; i < 3; i++) t.Host.Step(0.03f);
        for (int i = 0; i < 6; i++) t.Host.Step(0.01f);
        Assert.Equal(0.7f, ResolutionCamera.scale, 5);
    }
}
