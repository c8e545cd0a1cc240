using Engine;

namespace Framework;

/// <summary>
/// Feeds the joystick's callbacks from the W, A, S, D keys (desktop and editor): a heading
/// relative to the role camera while keys are held, the end call when all are released.
/// </summary>
public sealed class KeyMoveMgr : Component
{
    // One made elsewhere (a scene without bundles) is used as it is.
    private static readonly AppService<KeyMoveMgr> Service = new(app =>
        app.FindComponent<KeyMoveMgr>() ?? (ABMgr.ins is { } host ? host.Node.AddComponent<KeyMoveMgr>() : null));

    /// <summary>
    /// The service: an existing one, else added on first use to the node of the bundle manager;
    /// null after it was destroyed.
    /// </summary>
    public static KeyMoveMgr? ins => Service.Get();

    /// <summary>Key vector component while a key is held (the joystick's radius).</summary>
    public const int KeyAmount = 150;

    /// <summary>The joystick whose callbacks the keys drive; set by the game logic.</summary>
    public JoystickModule? joystick;

    public int _oldx, _oldy;

    protected override void Update()
    {
        if (joystick == null) return;
        // Keys typed into a text field or meant for a modal dialog are not steps of the player.
        bool free = !Widgets.Stage.KeyboardTaken;
        int x = !free ? 0 : Input.GetKey(KeyCode.D) ? KeyAmount : Input.GetKey(KeyCode.A) ? -KeyAmount : 0;
        int y = !free ? 0 : Input.GetKey(KeyCode.S) ? -KeyAmount : Input.GetKey(KeyCode.W) ? KeyAmount : 0;
        if (x == _oldx && y == _oldy) return;
        _oldx = x;
        _oldy = y;
        if (x == 0 && y == 0)
        {
            joystick.onEnd.Call();
            return;
        }
        int h = (int)(MathF.Atan2(x, y) * MathUtil.Rad2Deg);
        joystick.onMove.Call(JoystickModule.HeadingFromCamera(h));
    }
}
