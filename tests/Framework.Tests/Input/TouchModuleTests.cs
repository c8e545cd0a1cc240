/*
 * Tests how TouchModule turns clicks into picks of the ground or of actors in the 3D world, and
 * when it must stay silent. Open builds a host, the input manager, the module, a camera and a
 * ground, and Picks collects the two pick events from the bus. A simulated click passes through
 * InputMgr in the next Step, after which the tests look at the lists. The module and several
 * settings are static, so Open sets those the tests rely on, and the order of its calls matters.
 */
using System.Numerics;
using Engine;
using Framework;
using Widgets;

namespace Framework.Tests.Input;

public class TouchModuleTests
{
    private sealed class Picks
    {
        public readonly List<TouchMoveEvent> Ground = new();
        public readonly List<TouchTargetEvent> Actors = new();

        /// <summary>
        /// Has to be created after the host, whose constructor clears the bus.
        /// </summary>
        public Picks()
        {
            EventMgr.ins.AddListener(TouchModule.TOUCH_TARGET_GROUND, (k, d) => Ground.Add((TouchMoveEvent)d!.objValue!));
            EventMgr.ins.AddListener(TouchModule.TOUCH_TARGET_ACTOR, (k, d) => Actors.Add((TouchTargetEvent)d!.objValue!));
        }
    }

    /// <summary>
    /// The camera and resolution settings are static and could carry over from an earlier test, so
    /// they are set before the module is used. The discarded read of TouchModule.ins is made for
    /// its effect, and the one second step takes game time past the 1000 ms quiet period.
    /// </summary>
    private static (FrameworkHost T, Camera Cam, Picks Picks) Open()
    {
        var t = new FrameworkHost();
        ActorTool.RoleCamera = null;
        ResolutionCamera.scale = 0.5f;
        ResolutionCamera.auto = false;
        InputMgr.ins!.Init();
        _ = TouchModule.ins;
        var cam = World.RoleCamera(new Vector3(0, 10, -10), Vector3.Zero);
        World.Ground();
        t.Host.Step(); // the module listens from its first frame on
        // Until a click on the UI happens the quiet period counts from game time 0.
        t.Host.Step(1f);
        return (t, cam, new Picks());
    }

    private static void Click(FrameworkHost t, Vector2 pos)
    {
        t.Host.Input.Click(0, pos);
        t.Host.Step();
    }

    /// <summary>
    /// Works out the expected pick independently with a ray against the Walk layer. World units
    /// become thousandths and the casts cut toward zero, so 1.2345 gives 1234 and -0.0015 gives -1.
    /// </summary>
    private static (int, int, int) Expected(Camera cam, Vector2 pos)
    {
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(pos), out var hit, 1000, 1 << Layers.Walk));
        var p = hit.Point * 1000;
        return ((int)p.X, (int)p.Y, (int)p.Z);
    }

    [Fact]
    public void A_click_on_the_ground_raises_the_ground_point_in_thousandths()
    {
        var (t, cam, picks) = Open();
        using var _ = t;
        var pos = new Vector2(700, 300);
        Click(t, pos);
        var g = Assert.Single(picks.Ground);
        Assert.Equal(Expected(cam, pos), (g.x, g.y, g.z));
        Assert.True(g.x > 0 && g.z < 0, $"right of and below the centre: {g}");
    }

    /// <summary>
    /// The limits themselves still pick: on a 1280×720 screen x may run from 50 to 1230 and y from
    /// 50 to 670. One pixel further out on either axis picks nothing.
    /// </summary>
    [Theory]
    [InlineData(49, 300, false)]
    [InlineData(50, 300, true)]
    [InlineData(640, 49, false)]
    [InlineData(1230, 670, true)]
    [InlineData(1231, 300, false)]
    [InlineData(640, 671, false)]
    public void Clicks_in_the_50_pixel_border_pick_nothing(float x, float y, bool picks)
    {
        var (t, cam, p) = Open();
        using var _ = t;
        // High above and looking down steeply, so that every edge of the screen sees ground.
        cam.Node.Position = new Vector3(0, 30, -5);
        cam.Node.LookAt(new Vector3(0, 0, 5));
        Click(t, new Vector2(x, y));
        Assert.Equal(picks ? 1 : 0, p.Ground.Count);
    }

    [Fact]
    public void A_click_on_the_UI_suppresses_world_clicks_for_1000_ms_of_game_time()
    {
        var (t, cam, picks) = Open();
        using var _ = t;
        Stage.Create();
        var panel = new UIGraph { Name = "panel" };
        // The panel covers root (100, 100) to (300, 200), so the click at root (200, 150) lands in
        // its middle.
        panel.SetXY(100, 100);
        panel.DrawRect(200, 100, 0, Color.Clear, Color.White);
        UIRoot.Instance.AddChild(panel);
        t.Host.Step();

        // Root y 150 is screen y 720 - 150; the pointer jumps there in the frame of the click.
        Click(t, new Vector2(200, 720 - 150));
        Assert.Empty(picks.Ground);
        int uiAt = TouchModule.ins!.delayStart;
        Assert.True(uiAt > 0);

        // Half a second after the click on the panel the quiet period still runs, so this click on
        // open ground is dropped.
        t.Host.Step(0.5f);
        Click(t, new Vector2(640, 300));
        Assert.Empty(picks.Ground);

        // Now a full second has passed since the click on the panel. The dropped click must not
        // have restarted the period, or this one would come only about half a second into it.
        t.Host.Step(0.5f);
        Click(t, new Vector2(640, 300));
        Assert.True(picks.Ground.Count == 1, $"ui at {uiAt}, now {GTool.GetTime()}, last {TouchModule.ins.delayStart}");
    }

    [Fact]
    public void A_click_on_the_engine_canvas_is_on_the_UI_too()
    {
        var (t, cam, picks) = Open();
        using var _ = t;
        // A full-screen canvas graphic (like the update screen) takes the pointer away from the world.
        var cover = new Node("Cover");
        cover.AddComponent<Engine.UI.Canvas>();
        cover.AddComponent<Engine.UI.Image>();
        t.Host.Step();
        Click(t, new Vector2(640, 300));
        Assert.True(GTool.IsPointerOnUI());
        Assert.Empty(picks.Ground);

        // The graphic stays on screen but no longer takes the pointer. The 1.1 second step
        // outlasts the quiet period that the blocked click began.
        cover.GetComponent<Engine.UI.Image>()!.RaycastTarget = false;
        t.Host.Step(1.1f);
        Click(t, new Vector2(640, 300));
        Assert.Single(picks.Ground);
    }

    [Fact]
    public void Actors_are_picked_only_when_the_mask_includes_their_layer()
    {
        var (t, cam, picks) = Open();
        using var _ = t;
        var actor = World.Box("Hero", new Vector3(0, 1, 0), new Vector3(1, 2, 1), Layers.Actor);
        // Projects the centre of the actor to the screen, so that the click ray passes through its
        // box and then reaches the ground behind it.
        var at = new Vector2(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).X, cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y);

        Click(t, at); // default mask: layer 15 only, the ray goes through the actor to the ground
        Assert.Empty(picks.Actors);
        Assert.Single(picks.Ground);

        // Adding the bit keeps the ground pickable. The actor is nearer to the camera and takes
        // the click alone, which leaves the ground count at the one pick from before.
        TouchModule.ins!.layerMask |= 1 << Layers.Actor;
        Click(t, at);
        var hit = Assert.Single(picks.Actors);
        Assert.Same(actor, hit.node);
        Assert.Same(actor.GetComponent<BoxCollider>(), hit.actor);
        Assert.Single(picks.Ground);
    }

    [Fact]
    public void With_the_resolution_camera_the_click_is_scaled_to_its_target_and_picks_the_same_point()
    {
        var (t, cam, picks) = Open();
        using var _ = t;
        Stage.Create();
        var pos = new Vector2(900, 200);
        // Must be taken before ResolutionCamera is added, while the camera still renders to the
        // full screen; afterwards it has a target texture and the click position is scaled to
        // that.
        var expected = Expected(cam, pos);
        cam.Node.AddComponent<ResolutionCamera>();
        t.Host.Step();
        Assert.NotNull(cam.TargetTexture);
        Click(t, pos);
        var g = Assert.Single(picks.Ground);
        Assert.Equal(expected, (g.x, g.y, g.z));
    }

    /// <summary>
    /// Covers both creation orders of the stage and the input side, each with press and release in
    /// one frame or in two. The button disposes itself in its own click handler, so the pointer may
    /// no longer be over any UI when the world click is judged.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_click_that_closes_the_panel_it_landed_on_picks_nothing_behind_it(bool stageFirst, bool quick)
    {
        using var t = new FrameworkHost();
        ActorTool.RoleCamera = null;
        ResolutionCamera.auto = false;
        if (stageFirst) Stage.Create();
        InputMgr.ins!.Init();
        _ = TouchModule.ins;
        if (!stageFirst) Stage.Create();
        World.RoleCamera(new Vector3(0, 10, -10), Vector3.Zero);
        World.Ground();
        t.Host.Step();
        t.Host.Step(1f);
        var picks = new Picks();
        var button = new UIGraph { Name = "close" };
        button.SetXY(540, 300);
        button.DrawRect(200, 100, 0, Color.Clear, Color.White);
        button.OnClick.Add(() => button.Dispose());
        UIRoot.Instance.AddChild(button);
        t.Host.Step();

        // Root (640, 350) is the middle of the button, which spans (540, 300) to (740, 400).
        var at = new Vector2(640, 720 - 350);
        if (quick) { t.Host.Input.Click(0, at); t.Host.Step(); }
        else
        {
            t.Host.Input.MouseDown(0, at); t.Host.Step();
            t.Host.Input.MouseUp(0); t.Host.Step();
        }
        Assert.True(button.IsDisposed);
        // Two more frames give a delayed pick the chance to show up before the list is checked.
        t.Host.Steps(2);
        Assert.Empty(picks.Ground);
        // Later, a click on the open world picks again.
        t.Host.Step(1.1f);
        // The same point picks ground now, which proves that the empty list above came from the
        // button and not from a ray that missed.
        Click(t, at);
        Assert.Single(picks.Ground);
    }
}
