using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// A UI package component shown in the 3D world (a name plate or health bar above an actor): it
/// turns to face the role camera and follows a node with a damped height. Its panel class object
/// gets the content as its view (it has no window).
/// </summary>
public sealed class WorldPanel : Component
{
    public WorldPanelRoot root = null!;
    public FPanelBase? uiPanel;
    public Node? posTrans;
    public Vector3 posNew;

    /// <summary>Height change of the followed point that makes the panel move.</summary>
    public static float BloodMoveStep = 0.5f;

    /// <summary>Easing factor per second of game time.</summary>
    public static float BloodMoveSpeed = 0.001f;

    /// <summary>The panel class factory, taken from <see cref="AppConfig.CreateClazzByName"/> on first use.</summary>
    public static Func<string, object?, object?>? CreateClazzByName;

    public bool isAddLateCameraUpdate;

    /// <summary>"Assets/Res/UI/" + package in editor mode, else "UI/" + package.</summary>
    public static string GeneratePackage(string package) => (AppConfig.ins.IsEditor ? "Assets/Res/UI/" : "UI/") + package;

    /// <summary>
    /// Makes a node "WorldPanel:pack/panel" with a world panel whose content, component
    /// <paramref name="panel"/> of package <paramref name="pack"/>, arrives a frame after it is made.
    /// </summary>
    public static WorldPanel Create(string pack, string panel, string clazz, Action<WorldPanel>? callback, bool isAutoAddPack = true, bool isAsync = false)
    {
        CreateClazzByName ??= AppConfig.ins.CreateClazzByName;
        var node = new Node("WorldPanel:" + pack + "/" + panel);
        var root = node.AddComponent<WorldPanelRoot>();
        var wp = node.AddComponent<WorldPanel>();
        wp.root = root;
        var made = CreateClazzByName(clazz, node);
        wp.uiPanel = made as FPanelBase;
        if (wp.uiPanel == null)
            Loger.Error(made == null ? "类型不存在,clazz=" + clazz : "类型必须是FPanelBase的子类,clazz=" + clazz);
        FPanelMgr.ins.CreateObject(GeneratePackage(pack), panel, obj => wp.OnObject(obj, callback), isAutoAddPack, null, isAsync);
        return wp;
    }

    private void OnObject(UIObject? obj, Action<WorldPanel>? callback)
    {
        if (obj == null) return;
        var timers = DelayTool.ins;
        if (timers == null) { obj.Dispose(); return; }
        timers.AddDelay(() =>
        {
            if (!IsAlive || !Node.IsAlive || Node.IsDestroying || root.container.IsDisposed)
            {
                obj.Dispose();
                return;
            }
            root.container.AddChild(obj);
            if (uiPanel != null) uiPanel.view = obj as UIComponent;
            callback?.Invoke(this);
            if (uiPanel == null) return;
            uiPanel.OnInit(true);
            uiPanel.SetListener();
        }, 0, 1);
    }

    /// <summary>Follows <paramref name="node"/>: the panel moves to its position, which becomes the eased-to target.</summary>
    public void SetPosTrans(Node? node)
    {
        posTrans = node;
        if (node == null) return;
        Node.Position = node.Position;
        posNew = Node.LocalPosition;
    }

    public void SetLateCameraUpdate(bool isAdd)
    {
        isAddLateCameraUpdate = isAdd;
        if (isAdd) EventMgr.ins.AddListener(ActorTool.LATE_CAMERA_UPDATE, OnLateCameraUpdate);
        else EventMgr.ins.RemoveListener(ActorTool.LATE_CAMERA_UPDATE, OnLateCameraUpdate);
    }

    public FPanelBase? GetPanel() => uiPanel;

    public object? GetRunTimeObject() => uiPanel?.GetRunTimeObject();

    public void SetData(object? data) => uiPanel?.OnSetData(data);

    /// <summary>
    /// Eases toward the followed point's height above the parent (re-targeting only after it moved
    /// by <see cref="BloodMoveStep"/>) and faces the role camera.
    /// </summary>
    public void OnLateCameraUpdate()
    {
        if (!IsAlive) return;
        var parent = Node.Parent;
        if (posTrans is { IsAlive: true } follow && parent != null)
        {
            float a = follow.Position.Y - parent.Position.Y;
            if (MathF.Abs(posNew.Y - a) >= BloodMoveStep) posNew = new Vector3(0, a, 0);
            // The factor grows with game time; past 1 it would overshoot, so it stops there.
            float t = Math.Clamp(Engine.Time.GameTime * BloodMoveSpeed, 0f, 1f);
            Node.LocalPosition = Vector3.Lerp(Node.LocalPosition, posNew, t);
        }
        if (ActorTool.RoleCamera is { IsAlive: true } cam) Node.Rotation = cam.Node.Rotation;
    }

    protected override void OnEnable() => uiPanel?.SetListener();

    protected override void OnDisable() => uiPanel?.RemoveAllEventListener();

    protected override void OnDestroy()
    {
        if (isAddLateCameraUpdate) EventMgr.ins.RemoveListener(ActorTool.LATE_CAMERA_UPDATE, OnLateCameraUpdate);
        if (uiPanel == null) return;
        try
        {
            uiPanel.RemoveAllEventListener();
            uiPanel.OnClear(true);
        }
        catch (Exception e) { Loger.Error(e); }
        uiPanel.view?.Dispose();
        uiPanel.view = null;
    }
}
