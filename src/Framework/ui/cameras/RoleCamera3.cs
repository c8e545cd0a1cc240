using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// The orbit camera: it looks at its target along <see cref="direct"/>, which eases toward the
/// wanted direction <see cref="todis"/> that a drag turns (from the ninth move event of the drag
/// on) and tilts within [<see cref="yMin"/>, <see cref="yMax"/>]; the wheel or a pinch zooms. A
/// free camera stops in front of anything between it and the target; a locked one fades the roof
/// in the way instead. Raises "LATE_CAMERA_UPDATE" after placing itself each frame.
/// </summary>
public sealed class RoleCamera3 : Component, IRoleCamera
{
    /// <summary>Move events ignored at the start of every drag.</summary>
    public static int DelayTimesCount = 8;

    /// <summary>The UI object drags and pinches must start on; null: on no UI element.</summary>
    public static UIObject? touchObject;

    /// <summary>Opacity of a roof between the camera and the target (0 hides it).</summary>
    public static float roofAlpha = 0.3f;

    /// <summary>Layers the locked camera's roof test hits: layer 19 ("Roof") only.</summary>
    public const int RoofMask = 0x80000;

    /// <summary>Layers that stop the free camera: all but 0, 8, 16 and 31.</summary>
    public const int BlockMask = 2147417854;

    /// <summary><see cref="fingerId"/> when no finger drives the rotation.</summary>
    public const int NoFinger = -100;

    public Node? target;
    public Vector3 todis = new(6, 5, 0);
    public Vector3 offset = new(0, 1, 0);
    public Vector3 _shake;
    public float distanceStart, distanceEnd, distance;
    public float rate;
    public bool isLockRotate;
    public float yMin = -5, yMax = 8;
    public Node? lastRoof;
    public Vector3 direct;
    public bool isRotate;
    public int fingerId = NoFinger;
    public int delayTimesNum;

    public void InitValue(Vector3 direct, Vector3 offset, float distanceStart, float distanceEnd, bool isLockRotate, float yMin, float yMax)
    {
        todis = direct;
        this.offset = offset;
        this.distanceStart = distanceStart;
        this.distanceEnd = distanceEnd;
        this.isLockRotate = isLockRotate;
        this.yMin = yMin;
        this.yMax = yMax;
        if (!isLockRotate && HasTarget) Node.Position = target!.Position;
        Change(rate);
    }

    /// <summary>Zooms, unless fingers are on the screen for something else than a pinch on <see cref="touchObject"/>.</summary>
    public void Change(float delta)
    {
        int count = Input.TouchCount;
        bool pinch = count == 2 && BothOnTouchObject();
        if (count != 0 && !pinch) return;
        isRotate = false;
        rate = Math.Clamp(rate + delta, 0f, 1f);
    }

    public Vector3 GetShake() => _shake;

    public void SetShake(Vector3 shake) => _shake = shake;

    private bool HasTarget => target != null && target.IsAlive;

    private static bool BothOnTouchObject() =>
        GTool.IsTouchUI(Input.GetTouch(0).FingerId, touchObject) && GTool.IsTouchUI(Input.GetTouch(1).FingerId, touchObject);

    protected override void OnEnable()
    {
        EventMgr.ins.AddListener(InputMgr.TOUCH_DOWN, OnTouchDown);
        EventMgr.ins.AddListener(InputMgr.TOUCH_MOVE_DELTA, OnMoveDelta);
        EventMgr.ins.AddListener(InputMgr.TOUCH_UP, OnTouchUp);
    }

    protected override void OnDisable()
    {
        // A roof faded by this camera gets its look back when the camera stops.
        FadeRoof(null);
        EventMgr.ins.RemoveListener(InputMgr.TOUCH_DOWN, OnTouchDown);
        EventMgr.ins.RemoveListener(InputMgr.TOUCH_MOVE_DELTA, OnMoveDelta);
        EventMgr.ins.RemoveListener(InputMgr.TOUCH_UP, OnTouchUp);
    }

    private void OnTouchDown(string key, EventData? data)
    {
        if (isLockRotate || fingerId != NoFinger) return;
        var e = (InputMgr.EventData)data!.objValue!;
        if (!GTool.IsTouchUI(e.fingerId, touchObject)) return;
        isRotate = true;
        fingerId = e.fingerId;
    }

    private void OnMoveDelta(string key, EventData? data)
    {
        if (!isRotate) return;
        if (Input.TouchCount >= 2 && BothOnTouchObject()) return;
        if (delayTimesNum < DelayTimesCount)
        {
            delayTimesNum++;
            return;
        }
        var e = (InputMgr.EventData)data!.objValue!;
        var d = e.pos;
        if (e.fingerId != fingerId || d.LengthSquared() < 0.01f) return;
        float dt = Engine.Time.DeltaTime;
        float a = d.X * 0.5f * MathF.PI / 180f * dt * 30;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        todis = new Vector3(todis.X * cos + todis.Z * sin, Math.Clamp(todis.Y - d.Y * dt, yMin, yMax), todis.Z * cos - todis.X * sin);
    }

    private void OnTouchUp(string key, EventData? data)
    {
        var e = (InputMgr.EventData)data!.objValue!;
        if (e.fingerId != fingerId) return;
        fingerId = NoFinger;
        delayTimesNum = 0;
    }

    protected override void LateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (direct != todis) direct = Vector3.Lerp(direct, todis, Math.Clamp(dt * 20, 0f, 1f));
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        // The wheel turned up (away from the player) brings the camera in, as map and 3D views do.
        if (wheel != 0) Change(-wheel);
        Place(dt);
        EventMgr.ins.Dispatch(ActorTool.LATE_CAMERA_UPDATE);
    }

    private void Place(float dt)
    {
        if (!HasTarget) return;
        distance = MathUtil.Lerp(distance, MathUtil.Lerp(distanceStart, distanceEnd, rate), dt * 10);
        var from = target!.Position;
        // Before the first eased frame (or while time stands still) the direction may still be zero.
        var dir = direct.LengthSquared() > 1e-12f ? direct : todis;
        var wanted = RoleCamera2.SafeNormalize(dir) * distance + offset + from;
        var toWanted = wanted - from;
        float length = toWanted.Length();
        if (isLockRotate)
        {
            Node.Position = wanted;
            FadeRoof(length > 0 && Physics.Raycast(from, toWanted, out var roof, length, RoofMask) ? roof.Node : null);
        }
        else
        {
            Node.Position = length > 0 && Physics.Raycast(from, toWanted, out var wall, length, BlockMask) ? wall.Point : wanted;
        }
        Node.LookAt(from + offset);
        Node.Position += _shake;
    }

    // The shaders the faded roof's materials had: an opaque shader ignores alpha, so a fading roof
    // draws with a blended one and gets its own back when it shows again.
    private readonly Dictionary<Material, string> _roofShaders = new(ReferenceEqualityComparer.Instance);

    private void FadeRoof(Node? roof)
    {
        if (roof == lastRoof) return;
        bool onlyEnable = roofAlpha == 0;
        if (lastRoof != null && lastRoof.IsAlive) GTool.SetMeshAlpha(lastRoof, 1, onlyEnable);
        RestoreRoofShaders();
        if (roof != null)
        {
            if (!onlyEnable) UseBlendedShaders(roof);
            GTool.SetMeshAlpha(roof, roofAlpha, onlyEnable);
        }
        lastRoof = roof;
    }

    private void UseBlendedShaders(Node roof)
    {
        foreach (var r in roof.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.Material;
            if (m == null || _roofShaders.ContainsKey(m)) continue;
            var blended = BlendedShader(m.Shader);
            if (blended == m.Shader) continue;
            _roofShaders[m] = m.Shader;
            m.Shader = blended;
        }
    }

    /// <summary>The blended shader that draws like <paramref name="shader"/> (lit stays lit, unlit stays unlit).</summary>
    public static string BlendedShader(string shader) => shader switch
    {
        "Standard" => "Transparent",
        "Unlit/Color" or "Unlit/Texture" => "Sprites/Default",
        _ => shader,
    };

    private void RestoreRoofShaders()
    {
        foreach (var (m, shader) in _roofShaders) m.Shader = shader;
        _roofShaders.Clear();
    }
}
