/*
 * Checks the two delegates that the start sequence stores on ActorTool, through which other code
 * switches the role camera's post-processing and sets its profile. Boot builds the GameStart node
 * with a layer and a volume on the camera and returns both, so the tests can compare them before
 * and after each call. Effects are also read from the last headless frame, which needs a host step
 * after the change.
 */
using Engine;
using Framework;

namespace Framework.Tests.Core;

public class GameStartPostProcessTests
{
    private static (PostProcessLayer Layer, PostProcessVolume Volume) Boot()
    {
        var root = new Node("GameStart");
        // The node stays inactive until the layer, the volume and the debug flag exist; the
        // sequence started by the later activation has to find them.
        root.SetActive(false);
        var cam = new Node("RoleCamera");
        cam.SetParent(root, false);
        cam.AddComponent<Camera>();
        var layer = cam.AddComponent<PostProcessLayer>();
        var volume = cam.AddComponent<PostProcessVolume>();
        new Node("RoleLight").SetParent(cam, false);
        root.AddComponent<GameStart>().IsDebug = true;
        root.SetActive(true);
        return (layer, volume);
    }

    [Fact]
    public void The_start_sequence_hands_out_switches_for_the_role_cameras_layer_and_volume()
    {
        using var t = new FrameworkHost();
        var (layer, volume) = Boot();
        Assert.NotNull(ActorTool.ChangePostProcessShow);
        Assert.NotNull(ActorTool.ChangePostProcessProfile);

        ActorTool.ChangePostProcessShow!(false);
        Assert.False(layer.Enabled);
        Assert.False(volume.Enabled);
        ActorTool.ChangePostProcessShow(true);
        Assert.True(layer.Enabled && volume.Enabled);

        var profile = PostProcessProfile.CreateSoft();
        ActorTool.ChangePostProcessProfile!(profile);
        Assert.Same(profile, volume.Profile);
        // A frame must be drawn before the profile can show up in the camera's view data.
        t.Host.Step();
        Assert.NotNull(t.Host.Headless.LastFrame!.Views[0].PostProcess);

        // Null is a valid argument that clears the profile, unlike an object of the wrong type,
        // which is refused.
        ActorTool.ChangePostProcessProfile(null);
        Assert.Null(volume.Profile);
        t.Host.Step();
        Assert.Null(t.Host.Headless.LastFrame!.Views[0].PostProcess);
        // The start sequence also attaches the script host, which finds no logic here; only the switches matter.
        Assert.DoesNotContain(t.Errors, e => e.Contains("PostProcess"));
    }

    [Fact]
    public void A_profile_of_another_kind_is_refused_with_the_error_line_and_changes_nothing()
    {
        using var t = new FrameworkHost();
        var (_, volume) = Boot();
        var profile = PostProcessProfile.CreateSoft();
        GameStart.ChangePostProcessProfile(profile);
        // The wrong type is reported in the error log and does not throw. The profile set just
        // before must remain, which shows that the argument is checked before it is assigned.
        GameStart.ChangePostProcessProfile(new TextAsset(new byte[] { 1, 2 }, "not a profile"));
        Assert.Same(profile, volume.Profile);
        Assert.Contains(t.Errors, e => e.Contains("ChangePostProcessProfile 中的参数不是 PostProcessProfile 数据"));
    }
}
