using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// Turns a click that did not land on the UI into a pick in the world: an actor
/// ("TOUCH_TARGET_ACTOR") or a ground point in thousandths ("TOUCH_TARGET_GROUND").
/// </summary>
public sealed class TouchModule : Component
{
    private static readonly AppService<TouchModule> Service = AppService.UnderManager<TouchModule>("TouchModule");

    /// <summary>The service, created on first use under "Manager"; null after it was destroyed.</summary>
    public static TouchModule? ins => Service.Get();

    public const string TOUCH_TARGET_GROUND = "TOUCH_TARGET_GROUND";
    public const string TOUCH_TARGET_ACTOR = "TOUCH_TARGET_ACTOR";

    /// <summary>Pixels along each screen edge where clicks pick nothing.</summary>
    public const int BorderSize = 50;

    /// <summary>Length of the pick ray: far enough for any map.</summary>
    public const float RayLength = 2147483648f;

    /// <summary>Physics layers that can be picked (default: layer 15, "Walk", only).</summary>
    public int layerMask = 0x8000;

    /// <summary>How long (ms of game time) after a click on the UI world clicks are ignored.</summary>
    public int delayTime = 1000;

    /// <summary>Game time (ms) of the last click on the UI.</summary>
    public int delayStart;

    /// <summary>
    /// Finds the actor a picked collider belongs to, or null for ground. By default a collider on
    /// the layer "Actor" is its own actor; the actor component replaces this once it exists.
    /// </summary>
    public static Func<Collider, Component?> FindActor = c => c.Node.Layer == Layers.Actor ? c : null;

    // Whether each pointer's press began on the UI, by the input manager's pointer ids.
    private readonly Dictionary<int, bool> _pressOnUI = new();

    protected override void Start()
    {
        EventMgr.ins.AddListener(InputMgr.TOUCH_DOWN, OnDown);
        EventMgr.ins.AddListener(InputMgr.TOUCH_CLICK, OnClick);
    }

    protected override void OnDestroy()
    {
        EventMgr.ins.RemoveListener(InputMgr.TOUCH_DOWN, OnDown);
        EventMgr.ins.RemoveListener(InputMgr.TOUCH_CLICK, OnClick);
    }

    /// <summary>
    /// Notes where a press began. Whichever of the stage and the input manager steps first, one
    /// of the two sees it: the stage's record of a press it took this frame (the panel may have
    /// closed under a quick click already), else the UI still under the pointer.
    /// </summary>
    private void OnDown(string key, EventData? data)
    {
        if (data?.objValue is not InputMgr.EventData e) return;
        int stageId = e.fingerId < 0 ? -1 : e.fingerId;
        bool onUI = Widgets.Stage.PressBeganOnUI(stageId, thisFrame: true) || GTool.IsPointerOnUI(e.fingerId, e.pos);
        _pressOnUI[e.fingerId] = onUI;
    }

    private void OnClick(string key, EventData? data)
    {
        // Anything but the input manager's payload here is a programming fault: let the cast fail.
        var e = (InputMgr.EventData)data!.objValue!;
        // Only the clicking pointer counts: another finger held on the UI (the joystick) does not
        // block it. A press that began on the UI is the UI's click, even when it ends over the
        // world (its panel closed under it, as a dialog's button does).
        if (GTool.IsPointerOnUI(e.fingerId, e.pos) || _pressOnUI.GetValueOrDefault(e.fingerId))
        {
            delayStart = GTool.GetTime();
            return;
        }
        if (GTool.GetTime() - delayStart < delayTime) return;
        var pos = e.pos;
        if (pos.X < BorderSize || pos.Y < BorderSize || pos.X > Screen.Width - BorderSize || pos.Y > Screen.Height - BorderSize) return;
        if (ResolutionCamera.ins != null) pos *= ResolutionCamera.scale;
        var camera = ActorTool.RoleCamera;
        if (camera == null || !camera.IsAlive) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(pos), out var hit, RayLength, layerMask)) return;
        var actor = FindActor(hit.Collider);
        if (actor != null)
        {
            EventMgr.ins.DispatchObj(TOUCH_TARGET_ACTOR, new TouchTargetEvent(actor, hit.Node));
            return;
        }
        var p = hit.Point * 1000;
        EventMgr.ins.DispatchObj(TOUCH_TARGET_GROUND, new TouchMoveEvent((int)p.X, (int)p.Y, (int)p.Z));
    }
}
