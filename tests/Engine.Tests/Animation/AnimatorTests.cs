/*
 * Checks that an Animator picks states, blends clips and poses child nodes as its JSON controller
 * says. Each test starts a TestHost, builds a fresh two-node body through Make and then drives
 * time itself, by Tick with exact seconds or by host steps where rendering matters. Results are
 * read back as the arm's angle about x, so the clips use round angles: half of the strike is 45
 * degrees. Parse errors and the sharing of one controller between template copies are covered too.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    // An arm that idles at 0, walks swinging to 40 and strikes to 90 degrees about x.
    private const string Controller = """
        { "default": "Idle",
          "clips": {
            "idle":   { "length": 1, "curves": [ { "path": "Arm", "property": "rotation", "keys": [[0, 0, 0, 0], [1, 0, 0, 0]] } ] },
            "walk":   { "length": 1, "curves": [ { "path": "Arm", "property": "rotation", "keys": [[0, 40, 0, 0], [1, 40, 0, 0]] } ] },
            "strike": { "length": 1, "curves": [ { "path": "Arm", "property": "rotation", "keys": [[0, 0, 0, 0], [1, 90, 0, 0]] },
                                                 { "path": "", "property": "position", "keys": [[0, 0, 0, 0], [1, 0, 0, 2]] } ] } },
          "states": [
            { "name": "Idle", "trigger": 1, "blend": "speed", "motions": [["idle", 0], ["walk", 1]] },
            { "name": "Strike", "trigger": 11, "clip": "strike", "loop": false, "fade": 0 } ] }
        """;

    /// <summary>
    /// Builds the tree the clip paths expect: "Arm" is found below the animator's node, and the
    /// empty path moves that node itself. Culling is switched off so that Tick applies poses
    /// without a camera; the culling test sets its own mode.
    /// </summary>
    private static (Animator Anim, Node Arm) Make()
    {
        var root = new Node("Body");
        var arm = new Node("Arm");
        arm.SetParent(root, false);
        // The cube gives a camera something to draw, which decides whether a culled animator
        // counts as visible.
        arm.AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
        var a = root.AddComponent<Animator>();
        a.Controller = AnimatorController.Parse(Controller);
        a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        return (a, arm);
    }

    /// <summary>
    /// Maps an angle above 180 to its negative equal, so 350 reads as -10 and a small error below
    /// zero does not look like a huge one.
    /// </summary>
    private static float ArmX(Node arm) { var x = arm.LocalEulerAngles.X; return x > 180 ? x - 360 : x; }

    [Fact]
    public void The_trigger_selects_a_state_at_once_with_a_zero_tick_and_the_float_blends_idle_and_walk()
    {
        using var t = new TestHost();
        var (a, arm) = Make();
        Assert.Equal("Idle", a.CurrentState!.Name);
        a.SetFloat("speed", 0.5f);
        a.Tick(0);
        // Speed 0.5 lies halfway between the motions at 0 (idle, 0 degrees) and 1 (walk, 40
        // degrees), which gives 20.
        Assert.Equal(20, ArmX(arm), 1);

        a.SetInteger("trigger", 11);
        a.Tick(0);
        Assert.Equal("Strike", a.CurrentState!.Name);
        Assert.Equal("strike", a.CurrentClipName);
        // Strike has a fade of 0, so no idle pose is mixed in: half a second gives 90 * 0.5 = 45
        // degrees, and the root curve moves z to 2 * 0.5 = 1.
        a.Tick(0.5f);
        Assert.Equal(45, ArmX(arm), 1);
        Assert.Equal(1, a.Node.LocalPosition.Z, 2);

        // A state that does not loop holds its last pose.
        a.Tick(3);
        Assert.Equal(90, ArmX(arm), 1);
        // The same value again changes nothing: only changes select states.
        a.SetInteger("trigger", 11);
        a.Tick(0);
        // A restarted Strike would show 0 here, so 90 proves the state was left alone.
        Assert.Equal(90, ArmX(arm), 1);
    }

    [Fact]
    public void Play_at_a_normalised_time_restart_and_playback_speed()
    {
        using var t = new TestHost();
        var (a, arm) = Make();
        // The start time is a fraction of the clip, so 0.5 of a one-second strike is 45 degrees.
        a.Play("Strike", 0, 0.5f);
        a.Tick(0);
        Assert.Equal(45, ArmX(arm), 1);
        a.Restart();
        a.Tick(0);
        Assert.Equal(0, ArmX(arm), 1);
        a.Speed = 0;
        a.Tick(1);
        Assert.Equal(0, ArmX(arm), 1);
        a.Speed = 2;
        // Playback speed multiplies the tick: 0.25 * 2 = 0.5 s, again 45 degrees.
        a.Tick(0.25f);
        Assert.Equal(45, ArmX(arm), 1);
        // A clip name works where a state name is expected.
        a.Play("strike", 0, 1);
        a.Tick(0);
        Assert.Equal(90, ArmX(arm), 1);
    }

    [Fact]
    public void A_culled_animator_keeps_its_pose_off_screen_unless_it_always_animates()
    {
        using var t = new TestHost();
        var (a, arm) = Make();
        a.CullingMode = AnimatorCullingMode.CullCompletely;
        a.Play("Strike");
        t.Host.Step();
        // No camera draws the arm: the first pose is applied, later ones wait.
        var before = ArmX(arm);
        t.Host.Steps(20);
        Assert.Equal(before, ArmX(arm), 3);
        a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        // Two steps of about 1/60 s turn the arm only some 3 degrees. A jump of more than 10
        // therefore shows that the state's time ran on while the pose was held.
        t.Host.Steps(2);
        Assert.True(ArmX(arm) > before + 10, $"arm at {ArmX(arm)}");

        // With a camera looking, a culled animator animates as well.
        var (b, arm2) = Make();
        b.CullingMode = AnimatorCullingMode.CullCompletely;
        var cam = new Node("Cam") { Position = new Vector3(0, 0, -5) }.AddComponent<Camera>();
        b.Play("Strike");
        t.Host.Steps(3);
        var x = ArmX(arm2);
        // Ten steps are worth about 15 degrees of strike, so the limit of 5 leaves room for
        // timing.
        t.Host.Steps(10);
        Assert.True(ArmX(arm2) > x + 5, $"arm at {ArmX(arm2)}");
    }

    /// <summary>
    /// The cases are, in order: no states at all, a state whose clip does not exist, a rotation key
    /// with two numbers where the valid ones have four, a next state that does not exist, and text
    /// that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"states\": [] }")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": \"missing\" } ] }")]
    [InlineData("{ \"clips\": { \"c\": { \"curves\": [ { \"path\": \"x\", \"property\": \"rotation\", \"keys\": [[0, 1]] } ] } }, \"states\": [ { \"name\": \"A\", \"clip\": \"c\" } ] }")]
    [InlineData("{ \"clips\": { \"c\": {} }, \"states\": [ { \"name\": \"A\", \"clip\": \"c\", \"next\": \"B\" } ] }")]
    [InlineData("not json")]
    public void Bad_controllers_are_refused_with_a_content_error(string json) =>
        Assert.Throws<ContentException>(() => AnimatorController.Parse(json));

    [Fact]
    public void Templates_carry_the_controller_as_a_text_asset_and_copies_share_it()
    {
        using var t = new TestHost();
        var (a, arm) = Make();
        // With the parsed controller cleared, the copy can only get one through the text asset.
        a.Controller = null;
        a.ControllerSource = new TextAsset(System.Text.Encoding.UTF8.GetBytes(Controller), "ctrl");
        var copy = Template.FromNode(a.Node).Instantiate();
        var ca = copy.GetComponent<Animator>()!;
        ca.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        ca.SetInteger("trigger", 11);
        // One tick both takes the trigger change and spends its full half second in Strike.
        ca.Tick(0.5f);
        Assert.Equal(45, ArmX(copy.Find("Arm")!), 1);
        Assert.Same(AnimatorController.FromAsset(a.ControllerSource), ca.Controller);
    }
}
