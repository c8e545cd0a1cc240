using System.Numerics;
using Engine;
using Framework;

namespace Client;

/// <summary>
/// Moves the start scene's player (its actor, or else its character controller) along the heading
/// that the joystick (or the W, A, S, D keys through the key mover) reports, and shows the
/// heading and the last ground pick on screen.
/// </summary>
public sealed class PlayerMover : Component
{
    public float Speed = 4f;
    public float Gravity = 20f;

    /// <summary>The heading in degrees while moving, or null when standing.</summary>
    public float? Heading { get; private set; }

    /// <summary>The last "TOUCH_TARGET_GROUND" point in thousandths, or null.</summary>
    public TouchMoveEvent? LastGround { get; private set; }

    public int GroundPicks { get; private set; }

    private CharacterController? _controller;
    private ActorBase? _actor;
    private float? _sent = -1;
    private float _fall;

    public void Bind(JoystickModule joystick)
    {
        joystick.onMove.Add(c => Heading = (float)c.Data!);
        joystick.onEnd.Add(() => Heading = null);
    }

    protected override void Start()
    {
        _controller = GetComponent<CharacterController>();
        _actor = GetComponent<ActorBase>();
        EventMgr.ins.AddListener(TouchModule.TOUCH_TARGET_GROUND, OnGround);
    }

    protected override void OnDestroy() => EventMgr.ins.RemoveListener(TouchModule.TOUCH_TARGET_GROUND, OnGround);

    private void OnGround(string key, EventData? data)
    {
        LastGround = data?.objValue as TouchMoveEvent;
        GroundPicks++;
        if (LastGround is { } g) Log.Info($"PlayerMover: ground picked at ({g.x}, {g.y}, {g.z})");
    }

    protected override void Update()
    {
        if (_actor != null)
        {
            // An actor walks itself; it only hears about changes of the heading.
            if (Heading != _sent)
            {
                if (Heading is { } to) _actor.MoveDirect((int)MathF.Round(to), true);
                else if (_sent != -1) _actor.MoveDirect(_actor.GetAngle(), false);
                _sent = Heading;
            }
            return;
        }
        if (_controller == null) return;
        float dt = Engine.Time.DeltaTime;
        var move = Vector3.Zero;
        if (Heading is { } h)
        {
            float rad = h * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
            move = dir * Speed * dt;
            Node.Rotation = MathUtil.FromEuler(0, h, 0);
        }
        _fall = _controller.IsGrounded ? 0 : _fall + Gravity * dt;
        move.Y -= MathF.Max(_fall, 1f) * dt;
        _controller.Move(move);
    }

    protected override void OnGUI()
    {
        if (StartHud.HiddenByPanels) return;
        var style = new GuiStyle { FontSize = 18, TextColor = Color.White, Background = new Color(0, 0, 0, 0.5f) };
        var heading = Heading is { } h ? $"{h:0}°" : "-";
        var ground = LastGround is { } g ? $"({g.x}, {g.y}, {g.z})" : "-";
        Gui.Label(new Rect(16, 120, 420, 28), $"heading {heading}  ground {ground}", style);
    }
}
