/*
 * Builds the scene and the fake prefab loading that the actor tests run in. The constructor
 * replaces the static loader hook, clears shared ActorTool state, lays the ground and turns small
 * node trees into named templates. A load request is noted in Loads and queued in _pending, and
 * Deliver later answers it with a fresh instance, either on the next frame or when the test calls
 * it. Loaded drives that path until an actor is complete. Because the hooks are static, a world
 * must be disposed so that Dispose can put them back.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Actors;

/// <summary>
/// A headless world for actor tests: a walkable ground, a small set of part templates made in
/// code, and a prefab loader that hands instances out when the test says so (or on the next
/// frame), counting every load.
/// </summary>
public sealed class ActorWorld : IDisposable
{
    /// <summary>
    /// The clips turn the node named Arm, so that name must match the child made in Animated. Walk,
    /// stand and ride hold it at 40, 20 and 30 degrees, which lets a test tell the playing state
    /// from the arm's angle. Trigger 11 is the number the skill tests pass to PlaySkill.
    /// </summary>
    public const string Controller = """
        { "default": "Idle",
          "clips": {
            "idle":  { "length": 1, "curves": [ { "path": "Arm", "property": "rotation", "keys": [[0, 0, 0, 0], [1, 10, 0, 0]] } ] },
            "walk":  { "length": 1, "curves": [ { "path": "Arm", "property": "rotation", "keys": [[0, 40, 0, 0], [1, 40, 0, 0]] } ] },
            "stand": { "length": 1, "curves": [ { "path": "Arm", "property": "rotation", "keys": [[0, 20, 0, 0], [1, 20, 0, 0]] } ] },
            "ride":  { "length": 1, "curves": [ { "path": "Arm", "property": "rotation", "keys": [[0, 30, 0, 0], [1, 30, 0, 0]] } ] },
            "skill": { "length": 1, "curves": [ { "path": "Arm", "property": "rotation", "keys": [[0, 0, 0, 0], [1, 90, 0, 0]] } ] } },
          "states": [
            { "name": "Idle", "trigger": 1, "blend": "speed", "motions": [["idle", 0], ["walk", 1]], "fade": 0 },
            { "name": "Stand", "trigger": 6, "clip": "stand", "fade": 0 },
            { "name": "Mount", "trigger": 31, "clip": "ride", "fade": 0 },
            { "name": "Skill", "trigger": 11, "clip": "skill", "loop": false, "fade": 0 } ] }
        """;

    public readonly FrameworkHost Fw = new();
    public readonly Dictionary<string, Template> Templates = new();
    /// <summary>
    /// Names in request order, repeats and unknown ones included, noted before anything is
    /// delivered.
    /// </summary>
    public readonly List<string> Loads = new();
    private readonly List<(string Name, Action<Node?> Callback)> _pending = new();
    private readonly Action<string, Action<Node?>> _savedLoader;
    /// <summary>
    /// Field initialisers run from top to bottom, so this is read after Fw has been constructed and
    /// before the constructor body runs.
    /// </summary>
    private readonly Func<Collider, Component?> _savedFind = TouchModule.FindActor;

    /// <summary>When set, loads wait for <see cref="Deliver"/>; otherwise they arrive at the start of the next frame.</summary>
    public bool Hold;

    public ActorWorld()
    {
        _savedLoader = ActorTool.LoadPrefabFunc;
        // Several loads in one frame schedule several deliveries: the first empties the queue and
        // the others find nothing to do. Hold is read at the time of the request, so clearing it
        // later does not release loads already waiting; Deliver does.
        ActorTool.LoadPrefabFunc = (name, cb) =>
        {
            Loads.Add(name);
            _pending.Add((name, cb));
            if (!Hold) Host.App.RunNextFrame(Deliver);
        };
        ActorTool.ActorBox = null;
        ActorTool.effectBox = null;
        ActorTool.CameraBehaviour = null;
        ActorTool.RoleOnlyMeCallBack = true;
        AppConfig.ins.IsEditor = false;
        var ground = new Node("Ground") { Layer = Layers.Walk, LocalScale = new Vector3(10, 1, 10) };
        ground.AddComponent<MeshRenderer>().Mesh = Primitives.Plane;
        ground.AddComponent<MeshCollider>();
        var controller = new TextAsset(System.Text.Encoding.UTF8.GetBytes(Controller), "ctrl");
        // The extra names are attachment nodes. Body2 and Donkey lack some that Body and Horse
        // have, so a test can swap parts and meet a missing attachment node.
        Add("Body", Animated("Body", controller, "Bip001 Prop1", "fabao", "wingback", "xuetiao"));
        Add("Body2", Animated("Body2", controller, "Bip001 Prop1", "xuetiao"));
        Add("Face", Animated("Face", controller));
        Add("Hair", Animated("Hair", controller));
        Add("Wing", Animated("Wing", controller));
        Add("Horse", Animated("Horse", controller, "back"));
        Add("Donkey", Animated("Donkey", controller));
        foreach (var n in new[] { "SwordA", "SwordB", "Gem", "Spark", "Ring", "Common/Shadow" }) Add(n, Plain(n));
    }

    public HeadlessHost Host => Fw.Host;

    private void Add(string name, Node live)
    {
        // The template has to be taken while the live tree still exists; the tree is then
        // destroyed at once so that it does not stay in the scene.
        Templates[name] = Template.FromNode(live);
        Node.DestroyImmediate(live);
    }

    private static Node Animated(string name, TextAsset controller, params string[] points)
    {
        var root = new Node(name);
        var arm = new Node("Arm");
        arm.SetParent(root, false);
        arm.AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
        root.AddComponent<Animator>().ControllerSource = controller;
        // Attachment nodes hang under the arm, not the root, so they move with the animation.
        foreach (var p in points) new Node(p).SetParent(arm, false);
        return root;
    }

    private static Node Plain(string name)
    {
        var n = new Node(name);
        n.AddComponent<MeshRenderer>().Mesh = Primitives.Sphere;
        n.AddComponent<ParticleSystem>();
        return n;
    }

    public int Pending => _pending.Count;

    /// <summary>Hands out every waiting load (unknown names arrive as nothing).</summary>
    public void Deliver()
    {
        // A callback may request another load. Working on a copy of a list that is already cleared
        // keeps the loop valid and leaves the new request queued for a later delivery.
        var now = _pending.ToList();
        _pending.Clear();
        foreach (var (name, cb) in now) cb(Templates.TryGetValue(name, out var t) ? t.Instantiate() : null);
    }

    public void Step(int frames = 1) => Host.Steps(frames);

    /// <summary>A war actor with a body (and the given parts) loaded and placed at the origin.</summary>
    public ActorBase Loaded(long sid = 1, string weapon = "", string mount = "", ActorBase.TYPE type = ActorBase.TYPE.PLAYER, bool isWar = true)
    {
        var a = ActorTool.CreateActor(sid, type, 7, isWar);
        a.LoadAssets("Body", "Face", "Hair", weapon, "Wing", mount, "Gem", 100, 100, 100, 100, 100);
        // Needs Hold to be false, since nothing here calls Deliver. The loop leaves as soon as the
        // parts are in, and the assertion turns a load that never finishes into a clear failure.
        for (int i = 0; i < 10 && !a.IsLoaded(); i++) Step();
        Assert.True(a.IsLoaded(), "the appearance did not load");
        return a;
    }

    public void Dispose()
    {
        // Hooks go back before the host is torn down, so no later load reaches this world's queue.
        ActorTool.LoadPrefabFunc = _savedLoader;
        TouchModule.FindActor = _savedFind;
        ActorTool.ActorBox = null;
        ActorTool.effectBox = null;
        ActorTool.CameraBehaviour = null;
        Fw.Dispose();
    }
}
