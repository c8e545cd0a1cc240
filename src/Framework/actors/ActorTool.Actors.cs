/*
 * Provides scene-wide helpers around actors: parent nodes for actors and effects, set-up and
 * shaking of the world camera, shader and layer changes on node trees, and the timed release of
 * unused assets. The parent nodes are made on first use and again once destroyed. SetCamera3
 * stores its behaviour in CameraBehaviour, where zoom and shake look it up each time they run.
 * Shakes and the unload timer are both scheduled through DelayTool.ins and are skipped without it.
 */
using System.Numerics;
using Engine;

namespace Framework;

public static partial class ActorTool
{
    /// <summary>Held for the game logic: the time it allows for reaching a move target, in seconds.</summary>
    public static float MoveTargetTime = 0.25f;

    /// <summary>Projectile instances, pooled per asset.</summary>
    public static ActorPool bulletPool = new(50);

    /// <summary>Hit callbacks run only for the player's own actor.</summary>
    public static bool RoleOnlyMeCallBack = true;

    public static Node? effectBox;
    public static Node? ActorBox;

    /// <summary>Shakes the camera for a duration in seconds with a strength vector.</summary>
    public static Action<float, Vector3>? ShakeCameraFunc = ShakeCameraRun;

    private static int _unloadTimer;

    public static ActorBase CreateActor(long serverId, ActorBase.TYPE typeId, int tableId, bool isWar)
    {
        var actor = ActorBase.Create(serverId, typeId, tableId, isWar);
        AddToActorBox(actor.Node);
        return actor;
    }

    /// <summary>
    /// The local position is cleared after parenting, so a position given earlier is lost; place
    /// the actor after this call.
    /// </summary>
    public static void AddToActorBox(Node tf)
    {
        if (ActorBox is not { IsAlive: true })
        {
            ActorBox = new Node("ActorBox");
            ActorBox.AddComponent<DontDestroy>();
        }
        tf.SetParent(ActorBox, false);
        tf.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Goes from the last child down, so a removal can't shift the indexes still to come. The box
    /// itself stays for the next actors.
    /// </summary>
    public static void ClearActorBox()
    {
        if (ActorBox is not { IsAlive: true } box) return;
        for (int i = box.ChildCount - 1; i >= 0; i--) Node.Destroy(box.GetChild(i));
    }

    public static Node GetEffectBox()
    {
        if (effectBox is not { IsAlive: true }) effectBox = new Node("EffectBox");
        return effectBox;
    }

    public static void DestoryObject(Node? go) => Node.Destroy(go);

    /// <summary>Switches the world camera's children (its lights) and, with <paramref name="hasCamera"/>, the camera itself.</summary>
    public static void ShowAllLight(bool isShow, bool hasCamera = true)
    {
        if (RoleCamera is not { IsAlive: true } cam) return;
        var node = cam.Node;
        for (int i = node.ChildCount - 1; i >= 0; i--) node.GetChild(i).SetActive(isShow);
        if (hasCamera) cam.Enabled = isShow;
    }

    /// <summary>
    /// Reuses a RoleCamera3 already on the camera's node, so repeated calls retarget it rather than
    /// stack components. Without a live camera nothing changes, CameraBehaviour included.
    /// </summary>
    public static void SetCamera3(Node trans, Vector3 direct, Vector3 offset, float distanceStart, float distanceEnd, float yMin, float yMax,
        bool isLockRotate, float fieldView)
    {
        if (RoleCamera is not { IsAlive: true } cam) return;
        cam.FieldOfView = fieldView;
        var behaviour = cam.Node.GetComponent<RoleCamera3>() ?? cam.Node.AddComponent<RoleCamera3>();
        CameraBehaviour = behaviour;
        behaviour.target = trans;
        behaviour.InitValue(direct, offset, distanceStart, distanceEnd, isLockRotate, yMin, yMax);
    }

    public static void ChangeCameraDelta(float delta) => CameraBehaviour?.Change(delta);

    /// <summary>
    /// Shakes the active camera for <paramref name="duration"/> seconds: each frame the offset is
    /// the strength faded linearly towards zero, its sign flipped from one frame to the next.
    /// </summary>
    public static void ShakeCameraRun(float duration, Vector3 strength)
    {
        if (DelayTool.ins is not { } delay) return;
        int start = GTool.GetTime();
        int total = (int)(duration * 1000);
        float sign = 1;
        // The delegate captures id to remove itself, so id needs a value before the delegate is
        // created.
        int id = 0;
        id = delay.AddDelay(() =>
        {
            int elapsed = GTool.GetTime() - start;
            // The offset is cleared at the end, or the camera would stay displaced by the last
            // one. A total of 0 ends here on the first run, before the division below.
            if (elapsed >= total || total <= 0)
            {
                CameraBehaviour?.SetShake(Vector3.Zero);
                DelayTool.ins?.RemoveDelay(id);
                return;
            }
            sign = -sign;
            // The cast keeps the fraction: 250 ms into 500 gives 0.5, which turns a strength of
            // 0.2 into 0.1, plus or minus by frame.
            CameraBehaviour?.SetShake(Vector3.Lerp(strength, Vector3.Zero, elapsed / (float)total) * sign);
        }, 0, 0);
    }

    /// <summary>
    /// The list holds pairs of old and new shader name; a trailing odd entry is ignored. The first
    /// match wins, so A, B, B, C turns A into B, not C. A name that Shader.Find doesn't know leaves
    /// the material as it is.
    /// </summary>
    public static void ReplaceActorShader(Node? tf, List<string> shaders, bool all, bool isShared)
    {
        if (tf == null || !tf.IsAlive) return;
        foreach (var r in tf.GetComponentsInChildren<Renderer>(true))
        {
            var m = r.Material;
            var wanted = all ? m.Shader : "";
            for (int i = 0; i + 1 < shaders.Count; i += 2)
                if (shaders[i] == m.Shader) { wanted = shaders[i + 1]; break; }
            if (wanted.Length > 0 && Shader.Find(wanted) != null) m.Shader = wanted;
        }
    }

    public static void SetShaderValue(Renderer?[]? render, string name, float value)
    {
        if (render == null) return;
        foreach (var r in render) if (r is { IsAlive: true }) r.Material.SetFloat(name, value);
    }

    /// <summary>Moves a node and every descendant to <paramref name="layer"/>.</summary>
    public static void ChangeChildLayer(Node node, int layer)
    {
        node.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++) ChangeChildLayer(node.GetChild(i), layer);
    }

    /// <summary>
    /// Drops the pending timer first, so repeated calls restart the wait and don't pile up timers.
    /// </summary>
    public static void AddUnloadUnusedAssets(int delay = 10000)
    {
        RemoveUnloadUnusedAssets();
        if (DelayTool.ins is { } d) _unloadTimer = d.AddDelay(UnloadUnusedAssets, delay, 0);
    }

    public static void RemoveUnloadUnusedAssets()
    {
        if (_unloadTimer != 0) DelayTool.ins?.RemoveDelay(_unloadTimer);
        _unloadTimer = 0;
    }

    public static void UnloadUnusedAssets() => Resources.UnloadUnused();
}
