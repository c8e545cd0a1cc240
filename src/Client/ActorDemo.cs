using System.Numerics;
using Engine;
using Framework;

namespace Client;

/// <summary>
/// The start scene's actors: the player as a seven-part character (body, face, hair, weapon,
/// wing, talisman, and a horse on demand) and a few monsters that wander over the scene's walk
/// grid. Keys: 1 swaps the weapon, 2 mounts or dismounts, 3 slashes, 4 casts. With a tour
/// folder the demo plays those steps by itself and writes a screenshot of each.
/// </summary>
public sealed class ActorDemo : Component
{
    public const string Body = "Actor/Body_Hero", Face = "Actor/Face_Hero", Hair = "Actor/Hair_Hero";
    public const string Sword = "Actor/Weapon_Sword", Staff = "Actor/Weapon_Staff", Wing = "Actor/Wing_Angel";
    public const string Talisman = "Actor/Talis_Gem", Horse = "Actor/Mount_Horse";
    public const string Wolf = "Monster/Wolf", Golem = "Monster/Golem";
    public const string HitSpark = "Effect/HitSpark", BuffRing = "Effect/BuffRing", Projectile = "Effect/Projectile";

    public ActorBase? Player { get; private set; }
    public readonly List<DemoMonster> Monsters = new();
    public readonly MyDict<long, ActorBase> MonsterDict = new();
    public APath? Grid { get; private set; }

    /// <summary>Folder for the tour's screenshots; null plays no tour.</summary>
    public string? TourFolder;

    public string Weapon { get; private set; } = Sword;

    /// <summary>Whether the player rides (or is about to, once the queued appearance has loaded).</summary>
    public bool Mounted { get; private set; }
    public int Casts { get; private set; }
    public int Hits { get; private set; }

    private ActorTour? _tour;

    /// <summary>Makes the player actor (named "Actor1" under "ActorBox") and the monsters; returns the player's node.</summary>
    public static ActorDemo Create(Node world, string? tourFolder)
    {
        var demo = world.AddComponent<ActorDemo>();
        demo.TourFolder = tourFolder;
        demo.Grid = WalkGrid.ForStartScene();
        var p = ActorTool.CreateActor(1, ActorBase.TYPE.PLAYER, 1001, true);
        p.SetIsMe(true);
        p.SetMoveSpeed(4000);
        p.SetHurtSize(400);
        p.LoadAssets(Body, Face, Hair, Sword, Wing, "", Talisman, 100, 100, 100, 100, 100);
        p.LoadShadow(null);
        p.SetPos(0, -2000, 0);
        // Hidden requests preload the effects, so the first slash shows its sparks on time.
        p.ShowEffect(90, false, false, HitSpark, 0, 0, false, "", 0, 0, 0, 0, 100);
        p.ShowEffect(91, false, false, BuffRing, 0, 0, false, "", 0, 0, 0, 0, 100);
        ActorTool.LoadPrefab(Projectile, go => ActorTool.bulletPool.ReleasePool(Projectile, go));
        demo.Player = p;
        long sid = 100;
        foreach (var (asset, x, z, scale) in new[] { (Wolf, 5000, 4000, 100), (Golem, -6000, 5000, 110), (Wolf, -5000, -5000, 90) })
        {
            var m = ActorTool.CreateActor(++sid, ActorBase.TYPE.MONSTER, asset == Wolf ? 2001 : 2002, true);
            m.SetMoveSpeed(asset == Wolf ? 2600 : 1600);
            m.SetHurtSize(asset == Wolf ? 500 : 700);
            m.LoadAssets(asset, "", "", "", "", "", "", scale, 100, 100, 100, 100);
            m.LoadShadow(null);
            m.SetPos(x, z, (int)(sid * 77 % 360));
            demo.Monsters.Add(new DemoMonster(m, demo.Grid, new Vector2(x / 1000f, z / 1000f), (int)sid));
            demo.MonsterDict.Add(sid, m);
        }
        return demo;
    }

    protected override void Start()
    {
        // Skill shakes go to the active follow camera: the orbit camera the start scene put on the role camera.
        if (ActorTool.CameraBehaviour is not Component { IsAlive: true })
            ActorTool.CameraBehaviour = ActorTool.RoleCamera?.Node.GetComponent<RoleCamera3>();
        if (TourFolder != null) _tour = new ActorTour(this, TourFolder);
    }

    protected override void Update()
    {
        foreach (var m in Monsters) m.Tick();
        if (_tour != null) { _tour.Tick(); return; }
        if (Input.GetKeyDown(KeyCode.Alpha1)) SwapWeapon();
        if (Input.GetKeyDown(KeyCode.Alpha2)) ToggleMount();
        if (Input.GetKeyDown(KeyCode.Alpha3)) Slash();
        if (Input.GetKeyDown(KeyCode.Alpha4)) Cast();
    }

    public void SwapWeapon()
    {
        if (Player == null) return;
        Weapon = Weapon == Sword ? Staff : Sword;
        Player.LoadAssets(Body, Face, Hair, Weapon, Wing, Mounted ? Horse : "", Talisman, 100, 100, 100, 100, 100);
    }

    public void ToggleMount()
    {
        if (Player == null) return;
        Mounted = !Mounted;
        Player.ChangeMount(Mounted ? Horse : "", 1);
    }

    /// <summary>A sword slash: the nearest monster in front is hit (flash and sparks) and the camera shakes.</summary>
    public bool Slash()
    {
        var p = Player;
        if (p == null || p.GetMount() || !p.IsLoaded()) return false;
        p.SetFightTime(GTool.GetTime() + 4000);
        return p.PlaySkill(11, false, 700, 600, 900, new List<int> { 430 }, (kind, index) =>
        {
            if (kind == 0) OnSlashHit();
            return true;
        }, 0, new List<int> { 160, 110, 0, 430, 260 });
    }

    private void OnSlashHit()
    {
        var p = Player!;
        Hits++;
        p.ShowEffect(1, true, true, HitSpark, 700, 0, false, "", 0, 1100, 1100, 0, 100);
        long sid = ActorTool.CheckFightNear(3, 2200, 70, 0, 0, p, MonsterDict, 1);
        if (sid == 0 || !MonsterDict.ContainsKey(sid)) return;
        var target = MonsterDict.Get(sid);
        target.ShowWhiteFlash(160, 0.7f);
        target.ShowEffect(2, false, true, HitSpark, 700, 0, true, "", 0, 0, 900, 0, 120);
    }

    /// <summary>A spell: a ring of light at the feet, and a bolt that flies ahead and bursts.</summary>
    public bool Cast()
    {
        var p = Player;
        if (p == null || p.GetMount() || !p.IsLoaded()) return false;
        p.SetFightTime(GTool.GetTime() + 4000);
        bool started = p.PlaySkill(12, false, 1000, 900, 1200, new List<int> { 820 }, (kind, index) =>
        {
            if (kind == 0) FireBolt();
            return true;
        }, 0, new List<int> { 0, 220, 0, 820, 320 });
        if (started)
        {
            Casts++;
            p.ShowEffect(3, false, true, BuffRing, 2600, 0, true, "", 0, 0, 0, 0, 100);
        }
        return started;
    }

    private void FireBolt()
    {
        var p = Player!;
        var pooled = ActorTool.bulletPool.GetByPool(Projectile);
        if (pooled != null) Launch(pooled);
        else ActorTool.LoadPrefab(Projectile, go => { if (go != null) Launch(go); });

        void Launch(Node go)
        {
            go.SetParent(ActorTool.GetEffectBox(), false);
            var move = WarObjMove.Create(go);
            var start = p.Node.Position + p.Node.Forward * 0.8f;
            move.MoveDirect((int)(start.X * 1000), 1200, (int)(start.Z * 1000), p.GetAngle(), 9000, true);
            // Switched on where it starts, so its trail does not begin at the pool's corner.
            go.SetActive(true);
            DelayTool.ins!.AddDelay(() =>
            {
                if (!go.IsAlive) return;
                move.speed = 0;
                var at = go.Position;
                ActorTool.LoadPrefab(HitSpark, spark =>
                {
                    if (spark == null) return;
                    spark.SetActive(false);
                    spark.SetParent(ActorTool.GetEffectBox(), false);
                    spark.Position = at;
                    spark.SetActive(true);
                    DelayTool.ins!.AddDelay(() => Node.Destroy(spark), 800);
                });
                ActorTool.bulletPool.ReleasePool(Projectile, go);
            }, 900);
        }
    }

    protected override void OnGUI()
    {
        // Only over the world: not while panels cover it, nor while the boot keeps the world camera dark.
        if (StartHud.HiddenByPanels || ActorTool.RoleCamera is not { IsActiveAndEnabled: true }) return;
        var style = new GuiStyle { FontSize = 16, TextColor = Color.White, Background = new Color(0, 0, 0, 0.45f) };
        Gui.Label(new Rect(16, Screen.Height - 44, 560, 28), "1 weapon   2 mount   3 slash   4 spell   (W A S D or the stick to walk)", style);
    }
}
