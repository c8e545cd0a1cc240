using System.Numerics;
using Engine;
using Engine.UI;
using Framework;
using Framework.Tests.Input;

namespace Framework.Tests.Tools;

/// <summary>World taps and the UI: only the tapping pointer decides whether the tap was on the UI.</summary>
public class TouchPointerTests
{
    [Fact]
    public void A_finger_held_on_the_ui_does_not_block_a_ground_tap_of_another_finger()
    {
        using var t = new FrameworkHost();
        ActorTool.RoleCamera = null;
        ResolutionCamera.scale = 1f;
        ResolutionCamera.auto = false;
        InputMgr.ins!.Init();
        _ = TouchModule.ins;
        World.RoleCamera(new Vector3(0, 10, -10), Vector3.Zero);
        World.Ground();
        var canvas = CanvasControls.CreateCanvas("Hud", new Vector2(1280, 720));
        var pad = CanvasControls.CreateImage(canvas.Node, "Pad", Color.White, 200, 200);
        CanvasControls.Place(pad.Node, 60, 460, 200, 200);      // bottom-left, like a joystick
        var grounds = new List<TouchMoveEvent>();
        EventMgr.ins.AddListener(TouchModule.TOUCH_TARGET_GROUND, (k, d) => grounds.Add((TouchMoveEvent)d!.objValue!));
        t.Host.Step();
        t.Host.Step(1f);

        var onPad = new Vector2(160, 720 - 560);
        t.Host.Input.TouchDown(0, onPad); t.Host.Step();
        t.Host.Input.TouchMove(0, onPad + new Vector2(3, 0)); t.Host.Step();
        t.Host.Input.TouchDown(1, new Vector2(700, 300)); t.Host.Step();
        t.Host.Input.TouchUp(1); t.Host.Step();
        Assert.Single(grounds);

        // A tap on the pad itself is a UI tap and picks nothing.
        t.Host.Input.TouchUp(0); t.Host.Step();
        t.Host.Step(2f);
        t.Host.Input.TouchDown(2, onPad); t.Host.Step();
        t.Host.Input.TouchUp(2); t.Host.Step();
        Assert.Single(grounds);
    }
}
