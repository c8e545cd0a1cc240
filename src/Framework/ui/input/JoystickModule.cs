using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// The on-screen joystick of a UI component with the children "joystick" (a button with a
/// "thumb"), "joystick_touch" (the area that takes the finger) and "joystick_center" (the rest
/// mark). A press in the area brings the knob under the finger; dragging moves it up to
/// <see cref="radius"/> away and reports a heading in degrees through <see cref="onMove"/>
/// (screen up is the role camera's forward, right is +90); lifting sends it back and calls
/// <see cref="onEnd"/>. Coordinates are those of the main view (pixels, y down).
/// </summary>
public sealed class JoystickModule : EventDispatcher
{
    private const float FadeSeconds = 0.3f;

    public float _InitX, _InitY;
    public float _startStageX, _startStageY;
    public float _lastStageX, _lastStageY;
    public readonly UIButton _button;
    public readonly UIObject _touchArea;
    public readonly UIObject _thumb;
    public readonly UIObject _center;
    public int touchId;
    // Whether a touch is followed: the mouse's touch id is -1 too, the same as "none" in touchId.
    private bool _following;
    public Tweener? _tweener;
    public readonly UIComponent _mainView;
    public int _oldx, _oldy;

    /// <summary>Called with the heading (a boxed float, degrees) whenever the direction changes.</summary>
    public readonly EventListener onMove;

    /// <summary>Called with no data when the finger lifts.</summary>
    public readonly EventListener onEnd;

    /// <summary>How far (UI units) the knob may leave its start point.</summary>
    public int radius;

    private Tweener? _fade;

    public JoystickModule(UIComponent mainView)
    {
        ArgumentNullException.ThrowIfNull(mainView);
        _mainView = mainView;
        onMove = GetListener("onMove");
        onEnd = GetListener("onEnd");
        _button = mainView.GetChild("joystick") as UIButton ?? throw Missing("joystick", "a button");
        _button.ChangeStateOnClick = false;
        _thumb = _button.GetChild("thumb") ?? throw Missing("joystick/thumb", "an object");
        _touchArea = mainView.GetChild("joystick_touch") ?? throw Missing("joystick_touch", "an object");
        _center = mainView.GetChild("joystick_center") ?? throw Missing("joystick_center", "an object");
        _InitX = _center.X + _center.Width * 0.5f;
        _InitY = _center.Y + _center.Height * 0.5f;
        touchId = -1;
        radius = 150;
        // A resized screen moves the rest mark (its relations to the view): the rest position and
        // the idle knob follow it.
        _center.OnPositionChanged.Add(() =>
        {
            if (_following || _tweener != null) return;
            _InitX = _center.X + _center.Width * 0.5f;
            _InitY = _center.Y + _center.Height * 0.5f;
            _button.SetXY(_InitX - _button.Width * 0.5f, _InitY - _button.Height * 0.5f);
        });
        _touchArea.OnTouchBegin.Add(OnTouchBegin);
        _touchArea.OnTouchMove.Add(OnTouchMove);
        _touchArea.OnTouchEnd.Add(OnTouchEnd);
    }

    private InvalidOperationException Missing(string path, string what) =>
        new($"JoystickModule: '{_mainView.Name}' has no child '{path}' that is {what}.");

    private static float RootHeight => UIRoot.Instance.Height;

    private void OnTouchBegin(EventContext context)
    {
        if (_following || context.InputEvent == null) return;
        _following = true;
        touchId = context.InputEvent.TouchId;
        if (_tweener != null)
        {
            _tweener.Kill();
            _tweener = null;
        }
        var local = _mainView.GlobalToLocal(context.InputEvent.Position);
        float bx = local.X, by = local.Y;
        Fade(1);
        _button.Selected = true;
        bx = Math.Clamp(bx, 0, MathF.Max(0, _touchArea.Width));
        if (by > RootHeight) by = RootHeight;
        if (by < _touchArea.Y) by = _touchArea.Y;
        _startStageX = _lastStageX = bx;
        _startStageY = _lastStageY = by;
        _center.Visible = true;
        SetCenter(_center, bx, by);
        SetCenter(_button, bx, by);
        _thumb.Rotation = MathF.Atan2(by - _InitY, bx - _InitX) * MathUtil.Rad2Deg + 90;
        context.CaptureTouch();
    }

    private void OnTouchMove(EventContext context)
    {
        if (!_following || context.InputEvent == null || context.InputEvent.TouchId != touchId) return;
        var local = _mainView.GlobalToLocal(context.InputEvent.Position);
        _lastStageX = local.X;
        _lastStageY = local.Y;
        float ox = local.X - _startStageX, oy = local.Y - _startStageY;
        float a = MathF.Atan2(oy, ox);
        _thumb.Rotation = a * MathUtil.Rad2Deg + 90;
        float maxX = radius * MathF.Cos(a), maxY = radius * MathF.Sin(a);
        if (MathF.Abs(ox) > MathF.Abs(maxX)) ox = maxX;
        if (MathF.Abs(oy) > MathF.Abs(maxY)) oy = maxY;
        float cx = MathF.Max(0, _startStageX + ox), cy = MathF.Min(RootHeight, _startStageY + oy);
        SetCenter(_button, cx, cy);

        float len = MathF.Sqrt(ox * ox + oy * oy);
        // Back on the start point there is no direction: keep the last one rather than report "forward".
        if (len <= 0) return;
        int dx = (int)(ox / len * 100), dy = (int)(oy / len * 100);
        if (dx == _oldx && dy == _oldy) return;
        _oldx = dx;
        _oldy = dy;
        Call();
    }

    /// <summary>Reports the heading of the last direction, relative to the role camera's yaw.</summary>
    private void Call()
    {
        int h = (int)(MathF.Atan2(_oldx, -_oldy) * MathUtil.Rad2Deg);
        onMove.Call(HeadingFromCamera(h));
    }

    /// <summary>The role camera's yaw plus <paramref name="h"/> degrees, made non-negative.</summary>
    public static float HeadingFromCamera(int h)
    {
        var cam = ActorTool.RoleCamera;
        float yaw = cam != null && cam.IsAlive ? cam.Node.LocalEulerAngles.Y : 0;
        float result = yaw + h;
        if (result < 0) result += 360;
        return result;
    }

    private void OnTouchEnd(EventContext context)
    {
        if (!_following || context.InputEvent == null || context.InputEvent.TouchId != touchId) return;
        touchId = -1;
        _following = false;
        _thumb.Rotation += 180;
        _center.Visible = false;
        var from = Center(_button);
        _tweener = Tween.To(from, new Vector2(_InitX, _InitY), FadeSeconds)
            .SetTarget(_button)
            .OnUpdate(t => SetCenter(_button, t.Value2.X, t.Value2.Y))
            .OnComplete(() =>
            {
                _tweener = null;
                _button.Selected = false;
                _thumb.Rotation = 0;
                _center.Visible = true;
                SetCenter(_center, _InitX, _InitY);
            });
        Fade(0);
        _oldx = _oldy = 0;
        onEnd.Call();
    }

    private void Fade(float to)
    {
        _fade?.Kill();
        _fade = Tween.To(_button.Alpha, to, FadeSeconds).SetTarget(_button).OnUpdate(t => _button.Alpha = t.Value);
    }

    private static Vector2 Center(UIObject o) => new(o.X + o.Width * 0.5f, o.Y + o.Height * 0.5f);

    private static void SetCenter(UIObject o, float x, float y) => o.SetXY(x - o.Width * 0.5f, y - o.Height * 0.5f);
}
