using System.Numerics;
using Engine;
using Framework;
using Widgets;

namespace Client;

/// <summary>
/// The start scene: the root node with the start component, the role camera with its light,
/// a ground and a few props so the first frame shows a lit world.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>The screen size the game's UI is designed for.</summary>
    public const int DesignWidth = 1280, DesignHeight = 720;

    public static void Register(SceneManager scenes, ClientOptions options) => scenes.Register(Name, _ => Build(options));

    public static Node Build(ClientOptions options)
    {
        // Built inactive so the start component's fields are set before it wakes, as a scene file would.
        var root = new Node("GameStart");
        root.SetActive(false);

        var cam = new Node("RoleCamera");
        cam.SetParent(root, false);
        cam.LocalPosition = new Vector3(0, 7, -11);
        cam.LookAt(new Vector3(0, 0.5f, 0));
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        // Dark until the first screen of the game shows (see BootCover).
        camera.Enabled = false;
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.42f, 0.6f, 0.82f);
        camera.ClearFlags = CameraClearFlags.Skybox;
        cam.AddComponent<PostProcessLayer>();
        cam.AddComponent<PostProcessVolume>().Profile = PostProcessProfile.CreateSoft();

        var light = new Node("RoleLight");
        light.SetParent(cam, false);
        light.Rotation = MathUtil.FromEuler(50, -30, 0);
        light.AddComponent<Light>().Intensity = 1.1f;

        // The camera the UI is seen through; the start sequence records it.
        var uiCam = new Node("UICamera");
        uiCam.SetParent(root, false);
        // The camera is added first so it exists before the stage camera wakes with the root.
        uiCam.AddComponent<Camera>();
        uiCam.AddComponent<Widgets.StageCamera>();

        var world = new Node("World");
        Prop(world, "Ground", Primitives.Plane, new Vector3(0, 0, 0), new Vector3(6, 1, 6), new Color(0.36f, 0.55f, 0.3f), Layers.Walk);
        world.Find("Ground")!.AddComponent<MeshCollider>();
        Prop(world, "Tower", Primitives.Cube, new Vector3(-3, 1.5f, 2), new Vector3(1.5f, 3, 1.5f), new Color(0.75f, 0.7f, 0.62f)).AddComponent<BoxCollider>();
        Prop(world, "Crate", Primitives.Cube, new Vector3(2.5f, 0.5f, -1), Vector3.One, new Color(0.65f, 0.45f, 0.25f)).AddComponent<BoxCollider>();
        Prop(world, "Orb", Primitives.Sphere, new Vector3(0.5f, 0.75f, 1.5f), new Vector3(1.5f), new Color(0.85f, 0.25f, 0.25f));
        Prop(world, "Pillar", Primitives.Cylinder, new Vector3(4, 1, 3), new Vector3(0.8f, 1, 0.8f), new Color(0.5f, 0.55f, 0.7f));
        world.AddComponent<Spinner>().Target = world.Find("Crate");

        root.AddComponent<StartHud>();
        root.AddComponent<BootCover>().WorldCamera = camera;
        var start = root.AddComponent<GameStart>();
        start.IsDebug = options.Debug;
        start.IsUpdate = options.Update;
        start.IsSDK = options.Sdk;
        if (options.AcceptDownload) root.AddComponent<AcceptDownload>();
        root.SetActive(true);
        AddPlayer(world, cam, options);
        return root;
    }

    /// <summary>
    /// The player actor (see <see cref="ActorDemo"/>), walked by W, A, S, D or the on-screen joystick;
    /// the role camera orbits it (mouse drag), zooms (wheel), and a click on the ground raises "TOUCH_TARGET_GROUND".
    /// </summary>
    private static void AddPlayer(Node world, Node cam, ClientOptions options)
    {
        var player = ActorDemo.Create(world, options.ActorTour).Player!.Node;
        var mover = player.AddComponent<PlayerMover>();

        // The game's panels are designed for 1280x720: the UI scales to fit that whole in any window.
        UIConfig.DesignWidth = DesignWidth;
        UIConfig.DesignHeight = DesignHeight;
        Stage.Create();
        InputMgr.ins!.Init();
        _ = TouchModule.ins;
        var joystick = new JoystickModule(JoystickView.Create());
        joystick.radius = (int)(MathF.Min(UIRoot.Instance.Width, UIRoot.Instance.Height) * 0.12f);
        mover.Bind(joystick);
        // Its own node under "Manager": the start scene has no bundle manager to carry it.
        InstanceTool.CreateInst<KeyMoveMgr>("KeyMoveMgr");
        KeyMoveMgr.ins!.joystick = joystick;

        var orbit = cam.AddComponent<RoleCamera3>();
        orbit.target = player;
        orbit.InitValue(new Vector3(0, 5, -8), new Vector3(0, 0.5f, 0), 7, 14, false, -5, 8);
    }

    private static Node Prop(Node parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Color color, int layer = Layers.Default)
    {
        var n = new Node(name) { Layer = layer };
        n.SetParent(parent, false);
        n.LocalPosition = pos;
        n.LocalScale = scale;
        n.AddComponent<MeshRenderer>().Mesh = mesh;
        n.GetComponent<MeshRenderer>()!.Material = Material.FromColor(color);
        return n;
    }
}
