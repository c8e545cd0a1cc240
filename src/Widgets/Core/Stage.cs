using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// Runs the package inside the engine: each frame it sizes the root to the screen, turns mouse
/// and finger input into touch events on the objects under them (with capture and click-versus-
/// drag), feeds keys to the focused text input, advances tweens, transitions and asynchronous
/// creations, and in the GUI pass draws the display tree. One stage per process, on a persistent
/// node made by <see cref="Create"/>.
/// </summary>
public sealed class Stage : Component
{
    private sealed class TouchInfo
    {
        public int Id;
        public bool Down;
        public Vector2 Pos, DownPos;
        public UIObject? Target, DownTarget;
        public readonly List<UIObject> Captures = new();
        public bool ClickCancelled;
        public readonly InputEvent Event = new();
        public float LastClickTime = -10;
        public UIObject? LastClickTarget;
    }

    private static Stage? _instance;
    private readonly Graphics2DRenderer _renderer = new();
    private readonly TouchInfo _mouse = new() { Id = InputEvent.MouseTouchId };
    private readonly Dictionary<int, TouchInfo> _fingers = new();
    private readonly List<int> _ended = new();
    private readonly Dictionary<int, (bool OnUI, int Frame)> _pressOnUI = new();
    private readonly List<UIObject> _overChain = new(), _newChain = new();
    private UIObject? _over;

    /// <summary>The running stage, or null.</summary>
    public static Stage? Instance => _instance is { IsAlive: true } s ? s : null;

    /// <summary>The root drawn by the stage.</summary>
    public UIRoot Root => UIRoot.Instance;

    /// <summary>The text input that receives typed text, or null.</summary>
    public static UITextInput? Focus { get; private set; }

    /// <summary>Extra renderer the GUI pass draws through instead of the engine graphics (tests, tools).</summary>
    public IUiRenderer? RendererOverride { get; set; }

    /// <summary>Gives the stage of this process, creating a persistent node "Stage" with it on first use.</summary>
    public static Stage Create()
    {
        if (Instance is { } s) return s;
        if (EngineApp.Current == null) throw new InvalidOperationException("The stage needs a running engine app.");
        var node = new Node("Stage");
        node.DontDestroyOnLoad();
        return node.AddComponent<Stage>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning("A second UI stage was created; it is destroyed and the first one stays.");
            Destroy(this);
            return;
        }
        _instance = this;
        Screen.CoveredByUI = false;
        ResizeRoot();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        Focus = null;
        Screen.CoveredByUI = false;
        // The design size is the app's, set for its stage: the next app starts unscaled.
        UIConfig.DesignWidth = UIConfig.DesignHeight = 0;
        Tween.Clear();
        AsyncCreator.Clear();
        UIRoot.Reset();
    }

    /// <summary>Sizes and scales the root to the screen by the content scaler's rule (<see cref="UIConfig.DesignWidth"/>).</summary>
    internal static void ResizeRoot()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        var root = UIRoot.Instance;
        float scale = UIConfig.ContentScaleFor(w, h);
        root.SetScale(scale, scale);
        // Whole units: a fractional root size would leave a seam of a pixel along the edges.
        root.SetSize(MathF.Ceiling(w / scale - 0.01f), MathF.Ceiling(h / scale - 0.01f));
    }

    /// <summary>UI units per screen pixel's inverse: screen pixels = UI units x this.</summary>
    public static float ContentScale => UIRoot.Instance.ScaleX;

    protected override void Update()
    {
        UIConfig.RunDeferred();
        ResizeRoot();
        ProcessMouse();
        ProcessFingers();
        ProcessKeys();
        Tween.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
        AsyncCreator.Step(UIConfig.AsyncObjectsPerFrame);
        Screen.CoveredByUI = ScreenCover.IsCovered(UIRoot.Instance);
    }

    protected override void OnGUI()
    {
        if (RendererOverride != null)
        {
            UIRoot.Instance.Draw(RendererOverride, Matrix3x2.Identity, 1);
            return;
        }
        var app = EngineApp.Current;
        if (app == null) return;
        _renderer.Begin(app.Backend.Graphics);
        try { UIRoot.Instance.Draw(_renderer, Matrix3x2.Identity, 1); }
        finally { _renderer.End(); }
    }

    // ---- queries ----

    /// <summary>True when the mouse or any finger is over a UI object.</summary>
    public static bool IsTouchOnUI
    {
        get
        {
            var s = Instance;
            if (s == null) return false;
            if (s._mouse.Target != null) return true;
            foreach (var f in s._fingers.Values) if (f.Target != null) return true;
            return false;
        }
    }

    /// <summary>The object under the mouse (or the one holding the press), or null.</summary>
    public static UIObject? TouchTarget => GetTouchTarget(InputEvent.MouseTouchId);

    /// <summary>The object under finger <paramref name="touchId"/>; negative ids ask about the mouse. Null when none.</summary>
    public static UIObject? GetTouchTarget(int touchId)
    {
        var s = Instance;
        if (s == null) return null;
        if (touchId < 0) return s._mouse.Target;
        return s._fingers.TryGetValue(touchId, out var f) ? f.Target : null;
    }

    /// <summary>Root coordinates of a finger (negative: the mouse).</summary>
    public static Vector2 GetTouchPosition(int touchId)
    {
        var s = Instance;
        if (s == null) return default;
        if (touchId < 0) return s._mouse.Pos;
        return s._fingers.TryGetValue(touchId, out var f) ? f.Pos : default;
    }

    /// <summary>
    /// Whether the latest press of finger <paramref name="touchId"/> (negative: the mouse) began on
    /// a UI object; with <paramref name="thisFrame"/> only a press the stage took this frame
    /// counts. A click that closes the panel it landed on ends over the world, yet it was the
    /// panel's, not a pick in the world.
    /// </summary>
    public static bool PressBeganOnUI(int touchId, bool thisFrame = false)
    {
        var s = Instance;
        if (s == null) return false;
        if (!s._pressOnUI.TryGetValue(touchId < 0 ? InputEvent.MouseTouchId : touchId, out var p)) return false;
        return p.OnUI && (!thisFrame || p.Frame == Engine.Time.FrameCount);
    }

    /// <summary>Fingers currently down.</summary>
    public static int TouchCount => Instance?._fingers.Count ?? 0;

    // ---- capture ----

    /// <summary>Sends the moves and the end of touch <paramref name="touchId"/> to <paramref name="target"/> until it ends.</summary>
    public static void Capture(int touchId, UIObject target)
    {
        var t = Instance?.Info(touchId);
        if (t == null || !t.Down) return;
        if (!t.Captures.Contains(target)) t.Captures.Add(target);
    }

    public static void ReleaseCapture(int touchId, UIObject target) => Instance?.Info(touchId)?.Captures.Remove(target);

    /// <summary>The running press of <paramref name="touchId"/> will not end in a click.</summary>
    public static void CancelClick(int touchId)
    {
        var t = Instance?.Info(touchId);
        if (t != null) t.ClickCancelled = true;
    }

    /// <summary>Gives the keyboard to a text input (null: to nobody).</summary>
    public static void SetFocus(UITextInput? input)
    {
        if (Focus == input) return;
        var old = Focus;
        Focus = input;
        old?.DispatchEvent(UIEvents.FocusOut);
        input?.DispatchEvent(UIEvents.FocusIn);
    }

    /// <summary>Forgets a removed or disposed object everywhere the stage holds it.</summary>
    internal static void Forget(UIObject o)
    {
        if (Focus != null && o.IsAncestorOf(Focus)) SetFocus(null);
        var s = Instance;
        if (s == null) return;
        s.ForgetIn(s._mouse, o);
        foreach (var f in s._fingers.Values) s.ForgetIn(f, o);
        if (s._over != null && o.IsAncestorOf(s._over)) { s._over = null; s._overChain.Clear(); }
    }

    private void ForgetIn(TouchInfo t, UIObject o)
    {
        if (t.Target != null && o.IsAncestorOf(t.Target)) t.Target = null;
        if (t.DownTarget != null && o.IsAncestorOf(t.DownTarget)) t.DownTarget = null;
        if (t.LastClickTarget != null && o.IsAncestorOf(t.LastClickTarget)) t.LastClickTarget = null;
        for (int i = t.Captures.Count - 1; i >= 0; i--) if (o.IsAncestorOf(t.Captures[i])) t.Captures.RemoveAt(i);
    }

    private TouchInfo? Info(int touchId) => touchId < 0 ? _mouse : _fingers.GetValueOrDefault(touchId);

    // ---- input ----

    private Vector2 ToRoot(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    // A debug window of the immediate GUI (drawn over everything) keeps the pointer from the panels below it.
    private UIObject? HitAt(Vector2 p) => Gui.IsOverWindow(p) ? null : UIRoot.Instance.HitTest(p);

    private void ProcessMouse()
    {
        var app = EngineApp.Current;
        if (app == null) return;
        var input = app.Input;
        var m = _mouse;
        // Presses and releases in the order they happened, each at its own position: a press
        // and its release within one frame are still a click.
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var at = ToRoot(e.Position);
            if (at != m.Pos)
            {
                m.Pos = at;
                m.Target = HitAt(at);
                UpdateRollOver(m.Target);
                if (m.Down) Move(m, at);
            }
            if (e.Button == 0)
            {
                if (e.Down) { if (!m.Down) Begin(m, at, m.Target); }
                else if (m.Down) End(m, at, HitAt(at), false);
            }
            else if (e.Button == 1 && !e.Down && m.Target != null) Fire(m.Target, UIEvents.RightClick, m, at, 1);
        }

        var pos = ToRoot(input.MousePosition);
        bool moved = pos != m.Pos;
        m.Pos = pos;
        var hit = HitAt(pos);
        m.Target = hit;
        UpdateRollOver(hit);
        if (m.Down && moved) Move(m, pos);
        // A press whose release got lost (the window lost the pointer) ends with the button.
        if (m.Down && !input.GetMouseButton(0)) End(m, pos, hit, true);

        if (input.ScrollDelta != 0 && hit != null)
        {
            m.Event.Delta = input.ScrollDelta;
            Fire(hit, UIEvents.MouseWheel, m, pos, 0);
            m.Event.Delta = 0;
        }
    }

    private void ProcessFingers()
    {
        var app = EngineApp.Current;
        if (app == null) return;
        var touches = app.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var pos = ToRoot(t.Position);
            if (t.Phase == TouchPhase.Began)
            {
                var info = new TouchInfo { Id = t.FingerId };
                _fingers[t.FingerId] = info;
                info.Pos = pos;
                info.Target = HitAt(pos);
                Begin(info, pos, info.Target);
                continue;
            }
            if (!_fingers.TryGetValue(t.FingerId, out var f)) continue;
            f.Pos = pos;
            f.Target = HitAt(pos);
            switch (t.Phase)
            {
                case TouchPhase.Moved: Move(f, pos); break;
                case TouchPhase.Ended: End(f, pos, f.Target, false); _ended.Add(t.FingerId); break;
                case TouchPhase.Canceled: End(f, pos, f.Target, true); _ended.Add(t.FingerId); break;
            }
        }
        foreach (var id in _ended) _fingers.Remove(id);
        _ended.Clear();
    }

    private void Begin(TouchInfo t, Vector2 pos, UIObject? target)
    {
        t.Down = true;
        t.DownPos = pos;
        t.DownTarget = target;
        _pressOnUI[t.Id] = (target != null, Engine.Time.FrameCount);
        t.ClickCancelled = false;
        t.Captures.Clear();
        if (target is UITextInput ti)
        {
            SetFocus(ti);
            ti.PlaceCaretAt(ti.GlobalToLocal(pos));
        }
        else if (Focus != null && !(target != null && Focus.IsAncestorOf(target))) SetFocus(null);
        if (target != null) Fire(target, UIEvents.TouchBegin, t, pos, 0);
    }

    private void Move(TouchInfo t, Vector2 pos)
    {
        float sens = t.Id < 0 ? UIConfig.ClickDragSensitivity : UIConfig.TouchDragSensitivity;
        if (!t.ClickCancelled && Vector2.Distance(pos, t.DownPos) > sens) t.ClickCancelled = true;
        if (t.Captures.Count == 0) return;
        SetEvent(t, pos, 0);
        for (int i = 0; i < t.Captures.Count; i++)
        {
            var c = t.Captures[i];
            if (!c.IsDisposed) c.DispatchDirect(UIEvents.TouchMove, t.Event);
        }
    }

    private void End(TouchInfo t, Vector2 pos, UIObject? endTarget, bool cancelled)
    {
        t.Down = false;
        var down = t.DownTarget;
        SetEvent(t, pos, 0);
        if (down != null && !down.IsDisposed) down.BubbleEvent(UIEvents.TouchEnd, t.Event);
        for (int i = 0; i < t.Captures.Count; i++)
        {
            var c = t.Captures[i];
            if (!c.IsDisposed && (down == null || !c.IsAncestorOf(down))) c.DispatchDirect(UIEvents.TouchEnd, t.Event);
        }
        t.Captures.Clear();
        t.DownTarget = null;
        if (cancelled || t.ClickCancelled || down == null || down.IsDisposed || endTarget == null) return;

        // The click goes to the pressed object when the release is on it (or inside it); released
        // on one of its ancestors only, the ancestor is clicked.
        UIObject? from = null;
        if (down.IsAncestorOf(endTarget)) from = down;
        else if (endTarget.IsAncestorOf(down)) from = endTarget;
        if (from == null) return;
        float now = Engine.Time.RealTimeSinceStartup;
        int count = from == t.LastClickTarget && now - t.LastClickTime < 0.35f ? 2 : 1;
        t.LastClickTime = count == 2 ? -10 : now;
        t.LastClickTarget = from;
        Fire(from, UIEvents.Click, t, pos, count);
    }

    private void SetEvent(TouchInfo t, Vector2 pos, int clickCount)
    {
        var e = t.Event;
        e.TouchId = t.Id;
        e.Position = pos;
        e.Button = 0;
        e.ClickCount = clickCount == 0 ? 1 : clickCount;
    }

    private void Fire(UIObject target, string type, TouchInfo t, Vector2 pos, int clickCount)
    {
        SetEvent(t, pos, clickCount);
        target.BubbleEvent(type, t.Event);
    }

    private void UpdateRollOver(UIObject? hit)
    {
        if (hit == _over) return;
        _newChain.Clear();
        for (var o = hit; o != null; o = o.Parent) _newChain.Add(o);
        var e = _mouse.Event;
        e.TouchId = InputEvent.MouseTouchId;
        e.Position = _mouse.Pos;
        foreach (var o in _overChain)
            if (!_newChain.Contains(o) && !o.IsDisposed) o.DispatchDirect(UIEvents.RollOut, e);
        for (int i = _newChain.Count - 1; i >= 0; i--)
            if (!_overChain.Contains(_newChain[i])) _newChain[i].DispatchDirect(UIEvents.RollOver, e);
        _overChain.Clear();
        _overChain.AddRange(_newChain);
        _over = hit;
    }

    /// <summary>
    /// The keyboard belongs to the UI this frame: a text input has the focus or a modal window
    /// shows. The game's own key handling (walking with W, A, S, D) stands still meanwhile.
    /// </summary>
    public static bool KeyboardTaken
    {
        get
        {
            if (Instance == null) return false;
            if (Focus is { IsDisposed: false, OnStage: true }) return true;
            return UIRoot.Exists && UIRoot.Instance.GetTopModalWindow() != null;
        }
    }

    private void ProcessKeys()
    {
        var input = EngineApp.Current!.Input;
        var f = Focus;
        if (f != null && (f.IsDisposed || !f.OnStage)) { SetFocus(null); f = null; }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Escape first leaves the text being typed, then closes the top-most modal window.
            if (f != null) { SetFocus(null); return; }
            if (UIRoot.Instance.GetTopModalWindow() is { } top) top.RequestCancel();
            return;
        }
        if (f == null) return;
        if (input.Control)
        {
            if (input.GetKeyDown(KeyCode.A)) f.SelectAll();
            if (input.GetKeyDown(KeyCode.C)) f.CopySelection(false);
            if (input.GetKeyDown(KeyCode.X)) f.CopySelection(true);
            if (input.GetKeyRepeat(KeyCode.V)) f.InsertText(Clipboard.Text);
        }
        else if (input.InputString.Length > 0) f.InsertText(input.InputString);
        // Held keys repeat at the engine's pace (the same in every backend).
        if (input.GetKeyRepeat(KeyCode.Backspace)) f.DeleteBackward();
        if (input.GetKeyRepeat(KeyCode.Delete)) f.DeleteForward();
        if (input.GetKeyRepeat(KeyCode.LeftArrow)) f.MoveCaret(-1, input.Shift);
        if (input.GetKeyRepeat(KeyCode.RightArrow)) f.MoveCaret(1, input.Shift);
        if (input.GetKeyDown(KeyCode.Home)) f.MoveCaretTo(0, input.Shift);
        if (input.GetKeyDown(KeyCode.End)) f.MoveCaretTo(f.Text.Length, input.Shift);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) f.Submit();
        if (input.GetKeyDown(KeyCode.Tab)) f.DispatchEvent(UIEvents.FocusNext);
    }
}
