/*
 * Builds an actor's look from separate part models and keeps their animators in step. Requests
 * wait in a queue; Update starts one when loadState is 0, SetParts reuses parked models or hands
 * names to an ActorLoader, and the loader's callback must lead to OnLoadComplete, which assembles
 * the parts and reopens the queue. PlaySkill and PlayMove store the wanted action and speed as
 * well as applying them, so models that arrive later can be brought to the same state. Update has
 * to run every frame for loading, speed blending and the end of the fighting stance.
 */
using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// An actor's look: up to seven separately loaded part models attached to named points of the
/// body or the mount, the previous model of each part parked for a quick switch back, one
/// appearance load at a time (later requests wait in order), and the parts' animators driven
/// through the integer "trigger" (the action) and the float "speed" (the walk blend).
/// </summary>
public sealed partial class ActorAnima
{
    /// <summary>
    /// The values index the items array, so its length of 7 must match them.
    /// </summary>
    public enum PARTS { BODY = 0, HAIR = 1, FACE = 2, WEAPON = 3, WING = 4, MOUNT = 5, TALIS = 6 }

    public const string TRIGGER = "trigger";
    public const string SPEED = "speed";
    /// <summary>
    /// Length of the walk blend, in the unit of GTool.GetTime().
    /// </summary>
    public const int BlendTime = 300;

    /// <summary>How the overhead bar follows the actor: 0 = put under the body's bar point, otherwise the bar's world panel follows the point.</summary>
    public static int BloodType = 1;

    public Node parent;
    public Node? blood;
    public int toSpeed;
    /// <summary>
    /// Time at which the speed blend began; 0 means no blend is running.
    /// </summary>
    public double changeTime;
    /// <summary>
    /// 0 lets Update take the next request, 1 marks slots being prepared, 2 a running loader;
    /// OnLoadComplete sets it back to 0.
    /// </summary>
    public int loadState;
    public float speed;
    public int trigger;
    public string animaName = "";
    public float rundTime;
    /// <summary>
    /// The class last given to walkCallback: 0 idle, 1 walking, 2 busy with an action.
    /// </summary>
    public int oldcallback;
    /// <summary>
    /// The moment on the GTool.GetTime() clock at which the fighting state ends.
    /// </summary>
    public long fightTime;
    public Action<int>? walkCallback;
    public Action? loaderCallBack;
    public ActorLoader? loader;
    public LoadItem? currLoadData;
    public readonly Queue<LoadItem> loads = new();
    public readonly AnimaItem[] items = new AnimaItem[7];

    public ActorAnima(Node parent, Action? loaderCallBack, Action<int>? walkCallback)
    {
        this.parent = parent;
        this.loaderCallBack = loaderCallBack;
        this.walkCallback = walkCallback;
        for (int i = 0; i < items.Length; i++) items[i] = new AnimaItem();
    }

    /// <summary>
    /// Weapon and talisman are left out because SetItem gives them no animator.
    /// </summary>
    private static readonly PARTS[] SpeedParts = { PARTS.BODY, PARTS.FACE, PARTS.HAIR, PARTS.WING, PARTS.MOUNT };
    private static readonly PARTS[] Riders = { PARTS.BODY, PARTS.FACE, PARTS.HAIR };

    private AnimaItem Slot(PARTS p) => items[(int)p];

    // ---- queueing ----

    public void LoadAssets(string body, string face, string hair, string weapon, string wing, string mount, string talis,
        float bodySize, float weaponSize, float wingSize, float mountSize, float talisSize)
    {
        // Null names become "" here, since later steps read their Length and compare them as
        // strings.
        loads.Enqueue(new LoadItem
        {
            body = body ?? "", face = face ?? "", hair = hair ?? "", weapon = weapon ?? "", wing = wing ?? "", mount = mount ?? "", talis = talis ?? "",
            bodySize = bodySize, weaponSize = weaponSize, wingSize = wingSize, mountSize = mountSize, talisSize = talisSize,
        });
    }

    /// <summary>Changes only the mount; <paramref name="mountSize"/> is the scale factor itself (1 = normal).</summary>
    public void ChangeMount(string mount, int mountSize)
    {
        mount ??= "";
        // With requests waiting, the newest one decides the final look, so it is altered in place.
        // Queueing a copy of currLoadData instead would undo the other changes still waiting.
        if (loads.Count > 0)
        {
            LoadItem? last = null;
            foreach (var l in loads) last = l;
            last!.mount = mount;
            last.mountSize = mountSize;
            return;
        }
        if (currLoadData == null || currLoadData.mount != mount || currLoadData.mountSize != mountSize)
        {
            var next = currLoadData?.Clone() ?? new LoadItem();
            next.mount = mount;
            next.mountSize = mountSize;
            loads.Enqueue(next);
        }
    }

    // ---- per frame ----

    public void Update()
    {
        if (loadState == 0 && loads.Count > 0) StartLoad(loads.Dequeue());
        if (changeTime > 0)
        {
            // The blend starts from the current speed each frame, not from the speed at the start,
            // so it runs ahead of a straight line. From 0 to 1 with frames at 75 and 150: t = 0.25
            // gives 0.25, then t = 0.5 gives 0.25 + 0.75 * 0.5 = 0.625.
            double t = (GTool.GetTime() - changeTime) / BlendTime;
            if (t >= 1) { t = 1; changeTime = 0; }
            SetSpeed(Lerp(speed, toSpeed == 1 ? 1 : 0, (float)Math.Max(0, t)));
        }
        // The fighting stance has no end event of its own; it is dropped here once fightTime has
        // passed.
        if (trigger == ActorBase.SKILL_STAND && !IsFighting()) ChangeToIdel();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // ---- loading ----

    private void StartLoad(LoadItem load)
    {
        // A repeat of the current look leaves loadState at 0, so the next Update can go straight
        // on to the following request; loaderCallBack is not called for it.
        if (load.Equals(currLoadData)) return;
        currLoadData = load;
        loadState = 1;
        // A factor of 0 counts as 1 here, which also keeps the mount's size from being a zero
        // divisor in OnLoadComplete.
        Slot(PARTS.MOUNT).size = load.mountSize == 0 ? 1 : load.mountSize;
        Slot(PARTS.WING).size = load.wingSize == 0 ? 1 : load.wingSize;
        Slot(PARTS.TALIS).size = load.talisSize == 0 ? 1 : load.talisSize;
        Slot(PARTS.BODY).size = load.bodySize == 0 ? 1 : load.bodySize;
        Slot(PARTS.WEAPON).size = load.weaponSize;
        loader = new ActorLoader(parent);
        SetParts(loader, PARTS.BODY, load.body);
        SetParts(loader, PARTS.FACE, load.face);
        SetParts(loader, PARTS.HAIR, load.hair);
        SetParts(loader, PARTS.WEAPON, load.weapon);
        SetParts(loader, PARTS.WING, load.wing);
        SetParts(loader, PARTS.MOUNT, load.mount);
        SetParts(loader, PARTS.TALIS, load.talis);
        // Hides the parts already in place, so that the look is not seen half changed;
        // OnLoadComplete shows them again.
        ShowModel(false);
        // Set before LoadAll: should the callback run inside that call, the 0 from OnLoadComplete
        // would otherwise be overwritten.
        loadState = 2;
        loader.LoadAll(() => loaderCallBack?.Invoke());
    }

    private void SetParts(ActorLoader loader, PARTS id, string name)
    {
        var slot = Slot(id);
        if (slot.name == name) return;
        if (name.Length > 0 && name == slot.bakName && slot.bak is { IsAlive: true } parked)
        {
            // Switching back: the parked model returns at once and the current one takes its place.
            slot.bak = null;
            slot.bakName = "";
            // Needs the parked reference cleared first, because Park destroys whatever model is
            // still parked, here the one about to be reused. With A shown and B parked, a request
            // for B ends with B shown and A parked.
            MoveItemBak(id);
            slot.name = name;
            SetItem(id, parked);
            return;
        }
        // Must come before the new name is stored: Park copies slot.name into bakName, which has
        // to be the old model's name.
        MoveItemBak(id);
        slot.name = name;
        // An empty name leaves the slot without a model, and the old one stays parked.
        if (name.Length == 0) return;
        loader.AddLoad(name, (asset, go) =>
        {
            if (go == null) return;
            // The slot may have been given another name while this model was loading; a late model
            // is destroyed rather than shown.
            if (slot.name != asset) { Node.Destroy(go); return; }
            SetItem(id, go);
        });
    }

    private void ToRoot(Node? go)
    {
        if (go == null || !go.IsAlive) return;
        go.SetParent(parent, false);
        go.LocalPosition = Vector3.Zero;
        go.LocalScale = Vector3.One;
    }

    /// <summary>Parks a slot's model; the body and the mount first take their riders back to the actor's root.</summary>
    public void MoveItemBak(PARTS id)
    {
        // The riders hang under the mount's "back" point, so they would be hidden along with the
        // mount if they stayed there.
        if (id == PARTS.MOUNT)
        {
            ToRoot(Slot(PARTS.BODY).go);
            ToRoot(Slot(PARTS.FACE).go);
            ToRoot(Slot(PARTS.HAIR).go);
        }
        else if (id == PARTS.BODY)
        {
            // With BloodType 0 the bar is a child of the body and has to leave it for the same
            // reason.
            if (blood is { IsAlive: true } && BloodType == 0) { blood.SetParent(parent, false); blood.LocalPosition = Vector3.Zero; }
            ToRoot(Slot(PARTS.WING).go);
            ToRoot(Slot(PARTS.WEAPON).go);
            ToRoot(Slot(PARTS.TALIS).go);
        }
        Park(Slot(id));
    }

    /// <summary>
    /// Keeps one parked model per slot, destroying an older one. An empty slot returns early and
    /// keeps its backup: after A, then "", then B, A is still parked while B loads.
    /// </summary>
    private static void Park(AnimaItem slot)
    {
        if (slot.go == null) return;
        if (slot.bak != null && slot.bak != slot.go) Node.Destroy(slot.bak);
        slot.bakName = slot.name;
        slot.bak = slot.go;
        if (slot.go.IsAlive) slot.go.SetActive(false);
        slot.go = null;
        slot.trans = null;
        slot.anima = null;
    }

    private void SetItem(PARTS id, Node node)
    {
        var slot = Slot(id);
        // The parked model stays parked (the previous look, ready to switch back to) unless it is
        // the very node taken; parking the current one below replaces it.
        if (slot.bak == node)
        {
            slot.bak = null;
            slot.bakName = "";
        }
        if (slot.go != null && slot.go != node) Park(slot);
        slot.go = node;
        slot.trans = node;
        bool animated = id is not (PARTS.WEAPON or PARTS.TALIS);
        slot.anima = animated ? FindAnimator(node) : null;
        if (slot.anima != null) slot.anima.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        // The mount gets its scale here, whereas OnLoadComplete scales the body, weapon, wing and
        // talisman.
        if (id == PARTS.MOUNT) node.LocalScale = new Vector3(slot.size);
    }

    /// <summary>
    /// Looks on the node itself, then on its child if there is exactly one; with several children
    /// the result is null.
    /// </summary>
    private static Animator? FindAnimator(Node node) =>
        node.GetComponent<Animator>() ?? (node.ChildCount == 1 ? node.GetChild(0).GetComponent<Animator>() : null);

    /// <summary>Finishes a load once every part of the batch has arrived (called through the actor).</summary>
    public void OnLoadComplete()
    {
        var body = Slot(PARTS.BODY);
        if (body.go == null) return;
        ShowModel(true);
        float bodySize = body.size;
        body.go.LocalScale = new Vector3(bodySize);
        Attach(PARTS.WEAPON, "Bip001 Prop1", bodySize);
        Attach(PARTS.TALIS, "fabao", bodySize);
        Attach(PARTS.WING, "wingback", bodySize);
        var mount = Slot(PARTS.MOUNT);
        if (mount.go != null)
        {
            // The mount's trigger is set here and not by PlaySkill; afterwards the mount just
            // follows the speed.
            if (mount.anima != null) { mount.anima.SetInteger(TRIGGER, 1); mount.anima.Tick(0); }
            var back = mount.go.FindDeep("back");
            if (back == null) Loger.Error("坐骑没挂点!!!" + mount.name);
            else
            {
                // Riders inherit the mount's scale, so it is divided out. With body 1.5 and mount
                // 2 the local scale is 0.75, and 2 * 0.75 gives 1.5 again, which keeps the factors
                // used by Attach valid.
                float s = bodySize / mount.size;
                foreach (var p in Riders)
                {
                    var go = Slot(p).go;
                    if (go == null) continue;
                    go.SetParent(back, false);
                    go.LocalPosition = Vector3.Zero;
                    go.LocalRotation = Quaternion.Identity;
                    go.LocalScale = new Vector3(s);
                }
            }
        }
        var col = body.go.GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        // New animators know nothing of the current state, so the stored action, the speed and the
        // overhead bar are applied again to the new models.
        PlayReAuto();
        SetSpeed(speed);
        SetBlood(blood);
        loadState = 0;
    }

    /// <summary>
    /// Hangs a part on a named point of the body and divides out the body's scale: size 3 on a body
    /// of 1.5 gets a local 2. Without that point it goes under the actor's root at its own size.
    /// </summary>
    private void Attach(PARTS id, string point, float bodySize)
    {
        var slot = Slot(id);
        if (slot.go == null) return;
        var at = GetPutPoint(point);
        if (at == null)
        {
            slot.go.SetParent(parent, false);
            slot.go.LocalScale = new Vector3(slot.size);
        }
        else
        {
            slot.go.SetParent(at, false);
            slot.go.LocalScale = new Vector3(bodySize == 0 ? slot.size : slot.size / bodySize);
        }
        slot.go.LocalPosition = Vector3.Zero;
        slot.go.LocalRotation = Quaternion.Identity;
    }

    // ---- actions ----

    public bool IsFree() => trigger is 0 or ActorBase.SKILL_IDEl or ActorBase.SKILL_MOUNT or ActorBase.SKILL_STAND;
    public bool IsFighting() => GTool.GetTime() < fightTime;

    public void SetFightTime(long time)
    {
        // Stored first because ChangeToIdel reads it. A running action is not interrupted.
        fightTime = time;
        if (IsFree()) ChangeToIdel();
    }

    public void ChangeToIdel() => PlaySkill(IsFighting() ? ActorBase.SKILL_STAND : ActorBase.SKILL_IDEl);

    /// <summary>
    /// A free actor gets its stance chosen afresh, as the fight may have ended meanwhile; an action
    /// is replayed with its stored clip name and start time.
    /// </summary>
    public void PlayReAuto()
    {
        if (IsFree()) ChangeToIdel();
        else PlaySkill(trigger, animaName, rundTime);
    }

    public void PlaySkill(int value, string animaName = "", float rundTime = 0)
    {
        // Stored before the body check, so an action asked for without a body is played by
        // OnLoadComplete later.
        trigger = value;
        this.animaName = animaName ?? "";
        this.rundTime = rundTime;
        var body = Slot(PARTS.BODY);
        if (body.go == null || body.anima == null) return;
        // While mounted, the animators get the riding trigger, but the trigger field keeps the
        // requested action, which IsFree and ReportClass go by.
        int used = Slot(PARTS.MOUNT).go != null ? ActorBase.SKILL_MOUNT : value;
        var clip = SetTrigger(body.anima, used, this.animaName, rundTime);
        // Face and hair follow exactly what the body does, so they never drift from the head.
        var follow = clip.Length > 0 ? clip : this.animaName;
        // A clip name comes back from SetTrigger just when the body was restarted, so the
        // followers start that clip at 0 too.
        float followTime = clip.Length > 0 ? 0 : rundTime;
        SetTrigger(Slot(PARTS.FACE).anima, used, follow, followTime);
        SetTrigger(Slot(PARTS.HAIR).anima, used, follow, followTime);
        SetTrigger(Slot(PARTS.WING).anima, used, this.animaName, rundTime);
        ReportClass();
    }

    private static string SetTrigger(Animator? anima, int value, string name, float norTime)
    {
        if (anima == null || !anima.IsAlive) return "";
        if (name.Length == 0)
        {
            // Setting the integer to the value it already has would change nothing, so a repeated
            // action restarts the clip instead.
            if (anima.GetInteger(TRIGGER) == value)
            {
                anima.Restart();
                return anima.CurrentClipName;
            }
            anima.SetInteger(TRIGGER, value);
            anima.Tick(0);
            return "";
        }
        // Playing by name leaves the "trigger" integer as it was.
        anima.Play(name, 0, norTime);
        return "";
    }

    public void PlayMove(bool isMove, bool isAnima)
    {
        toSpeed = isMove ? 1 : 0;
        // With isAnima, Update blends towards toSpeed; otherwise a running blend is cancelled and
        // the speed jumps at once.
        if (isAnima) changeTime = GTool.GetTime();
        else { changeTime = 0; SetSpeed(toSpeed); }
        ReportClass();
    }

    public void SetSpeed(float value)
    {
        speed = value;
        foreach (var p in SpeedParts)
        {
            var a = Slot(p).anima;
            if (a != null && a.IsAlive) a.SetFloat(SPEED, value);
        }
    }

    private void ReportClass()
    {
        // An action outranks walking: moving during a skill reports 2, and 1 follows when a free
        // action is next played.
        int cls = !IsFree() ? 2 : toSpeed == 1 ? 1 : 0;
        if (cls == oldcallback) return;
        // Updated before the callback, so that isIdel and IsWalk already answer with the new class
        // inside it.
        oldcallback = cls;
        walkCallback?.Invoke(cls);
    }

    public bool isIdel() => oldcallback == 0;
    public bool IsWalk() => oldcallback == 1;
    /// <summary>
    /// Goes by the wanted name, so it is true even while the mount is still loading.
    /// </summary>
    public bool isMount() => Slot(PARTS.MOUNT).name.Length > 0;
    /// <summary>
    /// True when a body exists but is inactive; without a body it is false.
    /// </summary>
    public bool IsShield() => Slot(PARTS.BODY).go is { } b && !b.ActiveInHierarchy;
    public bool IsLoaded() => loadState == 0 && loads.Count == 0;
    public float GetBodySize() => Slot(PARTS.BODY).size;

    /// <summary>The current model of a part, or null.</summary>
    public Node? GetPart(PARTS id) => Slot(id).go;

    public Node? GetPutPoint(string name) => Slot(PARTS.BODY).go?.FindDeep(name);

    /// <summary>Attaches the overhead bar to the body's "xuetiao" point; null removes the bar.</summary>
    public bool SetBlood(Node? blood)
    {
        if (blood == null || !blood.IsAlive)
        {
            if (this.blood != null) Node.Destroy(this.blood);
            this.blood = null;
            return false;
        }
        // Kept even if the body or its point is missing, so OnLoadComplete can try again with the
        // next body.
        this.blood = blood;
        var point = GetPutPoint("xuetiao");
        if (point == null) return false;
        if (BloodType != 0)
        {
            var panel = blood.GetComponent<WorldPanel>();
            if (panel != null) panel.SetPosTrans(point);
        }
        else
        {
            blood.SetParent(point, false);
            blood.LocalPosition = Vector3.Zero;
        }
        return true;
    }

    /// <summary>
    /// Parked models are not touched and stay hidden.
    /// </summary>
    public void ShowModel(bool bshow)
    {
        foreach (var slot in items)
            if (slot.go is { IsAlive: true } go) go.SetActive(bshow);
    }

    public void ReplaceShader(List<string> shaders, bool all, bool isShared)
    {
        foreach (var p in new[] { PARTS.BODY, PARTS.FACE, PARTS.HAIR, PARTS.WEAPON })
            ActorTool.ReplaceActorShader(Slot(p).go, shaders, all, isShared);
    }

    /// <summary>Parks every part (face, hair, talisman, weapon, wing, body, mount).</summary>
    public void Clear()
    {
        // Attached parts come before the body, and riders before the mount, so nothing is left to
        // move back to the root when the carriers are parked.
        foreach (var p in new[] { PARTS.FACE, PARTS.HAIR, PARTS.TALIS, PARTS.WEAPON, PARTS.WING, PARTS.BODY, PARTS.MOUNT })
            MoveItemBak(p);
    }
}
