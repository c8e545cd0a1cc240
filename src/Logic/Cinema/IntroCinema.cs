using System.Numerics;
using Engine;
using Engine.Timeline;
using Framework;
using scenecinema;

namespace Logic;

/// <summary>
/// The opening cinematic, played once per installation the first time the player enters the
/// game (logs in): it loads the cinema bundle, reads its cinema file (which scene, which
/// timelines, which models on which tracks), loads the cinema scene over the world, places the
/// bound models and asks for each timeline in turn through the bus. Its event clips drive the
/// stand-in hero ("walk", "cast", "idle"), the cast sound and the cast burst. The game's panels
/// are hidden meanwhile; a "跳过" button (or Escape) ends it. When the last timeline stops,
/// everything it loaded goes again and the game shows.
/// </summary>
public sealed class IntroCinema
{
    public const string Bundle = "scene/cinema/intro.data";
    public const string CinemaFile = "Assets/Res/Cinema/intro.bytes";
    /// <summary>The settings key that records that the intro was seen (or skipped) on this installation.</summary>
    public const string SeenKey = "CINEMA_INTRO_SEEN";
    public const string SoundBundle = "sound/{0}.data";
    public const string SoundAsset = "Assets/Res/Sound/{0}.wav";

    private static IntroCinema? current;

    private SceneAniData? data;
    private Scene? scene;
    private PlayableDirector[] directors = Array.Empty<PlayableDirector>();
    private CinemaSkipButton? skip;
    private int timeline = -1;
    private bool started, finished, bundleLoaded, hudHidden;
    private bool hudWasVisible = true;

    /// <summary>The running intro, or null.</summary>
    public static IntroCinema? ins => current;

    /// <summary>True from the start of the cinematic to its end.</summary>
    public bool IsPlaying => started && !finished;

    /// <summary>The name of the timeline playing now, or null.</summary>
    public string? Playing => data != null && timeline >= 0 && timeline < data.AniData.Count && !finished ? data.AniData[timeline].AniName : null;

    /// <summary>Waits for the player's first entry into the game.</summary>
    public static void Init()
    {
        Shutdown();
        current = new IntroCinema();
        EventMgr.ins.AddListener(NetEvents.NET_STATE, current.OnState);
    }

    /// <summary>Ends a running intro and drops every listener (the bus outlives the logic).</summary>
    public static void Shutdown()
    {
        var c = current;
        current = null;
        if (c == null) return;
        EventMgr.ins.RemoveListener(NetEvents.NET_STATE, c.OnState);
        if (c.started) c.Finish(false);
    }

    private void OnState(string key, EventData? e)
    {
        if (started || e == null || (NetState)e.intValue != NetState.LoggedIn) return;
        if (Prefs.GetInt(SeenKey) != 0) return;
        Begin();
    }

    /// <summary>Starts the intro now (whether or not it was seen before).</summary>
    public void Begin()
    {
        if (started) return;
        started = true;
        var ab = ABMgr.ins;
        if (ab == null)
        {
            Loger.Error("Logic: intro cinema: no bundle manager");
            Finish(false);
            return;
        }
        Loger.Info("Logic: intro cinema loading");
        // The game's panels make way at once, not only once the cinema has loaded.
        var ui = Widgets.UIRoot.Instance;
        hudWasVisible = ui.Visible;
        ui.Visible = false;
        hudHidden = true;
        HoldInput(true);
        bundleLoaded = true;
        ab.LoadAB(Bundle, OnBundle);
    }

    private void OnBundle(AssetBundle? bundle)
    {
        if (finished) return;
        var bytes = bundle?.LoadAsset<TextAsset>(CinemaFile)?.Bytes;
        if (bytes == null)
        {
            Loger.Error("Logic: intro cinema: " + (bundle == null ? "bundle " + Bundle + " did not load" : CinemaFile + " is missing"));
            Finish(false);
            return;
        }
        data = scenecinema.ProtoInit.UnmarshalTry((uint)scenecinema.ProtoId.SceneAniData, bytes) as SceneAniData;
        if (data == null || data.AniData.Count == 0)
        {
            Loger.Error("Logic: intro cinema: " + CinemaFile + " is not a cinema file with timelines");
            Finish(false);
            return;
        }
        var bus = EventMgr.ins;
        bus.AddListener(SceneCinemaEvent.SceneCinemaReady, OnReady);
        bus.AddListener(SceneCinemaEvent.RepCinemaPlay, OnPlayed);
        bus.AddListener(SceneCinemaEvent.RepCinemaStop, OnStopped);
        bus.AddListener(TimeEventBehaviour.DefaultKey, OnTimeLineEvent);
        bus.AddListener(SceneCinemaEvent.PlayCinemaSound, OnSound);
        bus.AddListener(SceneCinemaEvent.PlayParticleEffect, OnParticle);
        try
        {
            // The cinema's control announces its players while the scene is built.
            scene = EngineApp.Current!.Scenes.LoadScene(data.Scene, LoadSceneMode.Additive);
        }
        catch (Exception ex)
        {
            Loger.Error("Logic: intro cinema: scene " + data.Scene + " cannot be loaded: " + ex.Message);
            // What was built before the failure goes with the rest.
            scene = EngineApp.Current!.Scenes.GetSceneByName(data.Scene);
            Finish(false);
            return;
        }
        if (directors.Length == 0)
        {
            Loger.Error("Logic: intro cinema: scene " + data.Scene + " has no timeline players");
            Finish(false);
            return;
        }
        if (data.camera.Length > 0 && Find(data.camera) == null)
            Loger.Warn("Logic: intro cinema: camera " + data.camera + " is not in scene " + data.Scene);
        skip = CinemaSkipButton.Create(Skip);
        Next();
    }

    private void OnReady(string key, EventData? e)
    {
        if (e?.objValue is PlayableDirector[] found) directors = found;
    }

    /// <summary>Binds the cinema file's models to their tracks and asks for the next timeline; finishes after the last.</summary>
    private void Next()
    {
        if (finished || data == null) return;
        timeline++;
        if (timeline >= data.AniData.Count)
        {
            Finish(true);
            return;
        }
        var ani = data.AniData[timeline];
        var director = directors.FirstOrDefault(d => d.IsAlive && d.Node.Name == ani.AniName);
        if (director == null)
        {
            Loger.Warn("Logic: intro cinema: no player " + ani.AniName + "; skipped");
            Next();
            return;
        }
        foreach (var b in ani.Binding) Bind(director, b);
        EventMgr.ins.DispatchStr(SceneCinemaEvent.ReqCinemaPlay, ani.AniName);
    }

    // A binding's model is played by the scene's stand-in marked with its uid, placed where the
    // cinema file says. (An actor system would load the model here instead.)
    private void Bind(PlayableDirector director, TrackBinding b)
    {
        var mark = scene?.RootNodes.SelectMany(r => r.GetComponentsInChildren<CinemaModelMark>(true)).FirstOrDefault(m => m.modelUid == b.modelUid);
        if (mark == null)
        {
            Loger.Warn("Logic: intro cinema: no model " + b.modelUid + " (" + b.model + ") for track " + b.track);
            return;
        }
        var node = mark.Node;
        var t = b.transform;
        if (t.position.Count == 3) node.Position = new Vector3(t.position[0], t.position[1], t.position[2]);
        if (t.rotation.Count == 3) node.Rotation = MathUtil.FromEuler(t.rotation[0], t.rotation[1], t.rotation[2]);
        if (t.scale.Count == 3) node.LocalScale = new Vector3(t.scale[0], t.scale[1], t.scale[2]);
        if ((CinemaModelType)b.modeltype is CinemaModelType.Actor or CinemaModelType.Monster && node.GetComponent<CinemaStandIn>() == null)
            node.AddComponent<CinemaStandIn>();
        director.SetBinding(b.track, node);
    }

    private void OnPlayed(string key, EventData? e)
    {
        if (e?.strValue == Playing) Loger.Info("Logic: intro cinema playing " + e!.strValue);
    }

    private void OnStopped(string key, EventData? e)
    {
        if (finished || e?.strValue == null || e.strValue != Playing) return;
        // Not inside the player's own stop: the next timeline, or the unloading, comes next frame.
        DelayTool.ins?.AddDelay(Next, 0, 1);
    }

    private void OnTimeLineEvent(string key, EventData? e)
    {
        var what = e?.strValue ?? "";
        foreach (var standIn in StandIns()) standIn.Play(what);
    }

    private void OnSound(string key, EventData? e)
    {
        var name = e?.strValue;
        if (string.IsNullOrEmpty(name)) return;
        Loger.Info("Logic: intro cinema sound " + name + " (" + string.Format(SoundAsset, name) + ")");
        GameSound.Effect(name + ".wav", 500);
    }

    private void OnParticle(string key, EventData? e)
    {
        var at = e?.strValue is { Length: > 0 } name ? Find(name) : null;
        if (at == null)
        {
            Loger.Warn("Logic: intro cinema: no effect point " + e?.strValue);
            return;
        }
        CinemaBurst.Play(at, new Color(0.65f, 0.95f, 1f));
    }

    private IEnumerable<CinemaStandIn> StandIns() =>
        scene == null ? Enumerable.Empty<CinemaStandIn>() : scene.RootNodes.SelectMany(r => r.GetComponentsInChildren<CinemaStandIn>());

    private Node? Find(string name)
    {
        if (scene == null) return null;
        foreach (var root in scene.RootNodes)
        {
            if (root.Name == name) return root;
            if (root.FindDeep(name) is { } n) return n;
        }
        return null;
    }

    // The movement keys do nothing while the cinematic plays, and a key held when it starts ends
    // its walk (the on-screen joystick is hidden with the panels). Touch input is left running: a
    // press it saw begin must also be seen to end.
    private bool inputHeld;

    private void HoldInput(bool hold)
    {
        if (hold == inputHeld || EngineApp.Current is not { } app) return;
        inputHeld = hold;
        if (app.FindComponent<KeyMoveMgr>() is { } keys)
        {
            if (hold && (keys._oldx != 0 || keys._oldy != 0)) keys.joystick?.onEnd.Call();
            keys._oldx = keys._oldy = 0;
            keys.Enabled = !hold;
        }
    }

    /// <summary>Stops the cinematic at once; what follows is the same as its natural end.</summary>
    public void Skip()
    {
        if (!IsPlaying) return;
        Loger.Info("Logic: intro cinema skipped");
        var playing = Playing;
        if (data != null) timeline = data.AniData.Count;
        if (playing != null) EventMgr.ins.DispatchStr(SceneCinemaEvent.ReqCinemaStop, playing);
        Finish(true);
    }

    private void Finish(bool seen)
    {
        if (finished) return;
        finished = true;
        var bus = EventMgr.ins;
        bus.RemoveListener(SceneCinemaEvent.SceneCinemaReady, OnReady);
        bus.RemoveListener(SceneCinemaEvent.RepCinemaPlay, OnPlayed);
        bus.RemoveListener(SceneCinemaEvent.RepCinemaStop, OnStopped);
        bus.RemoveListener(TimeEventBehaviour.DefaultKey, OnTimeLineEvent);
        bus.RemoveListener(SceneCinemaEvent.PlayCinemaSound, OnSound);
        bus.RemoveListener(SceneCinemaEvent.PlayParticleEffect, OnParticle);
        if (seen) Prefs.SetInt(SeenKey, 1);
        skip?.Close();
        skip = null;
        if (scene != null && EngineApp.Current is { } app)
        {
            // Players still running stop as their nodes go; they report to nobody now.
            app.Scenes.UnloadScene(scene);
        }
        scene = null;
        if (hudHidden && EngineApp.Current != null) Widgets.UIRoot.Instance.Visible = hudWasVisible;
        hudHidden = false;
        HoldInput(false);
        directors = Array.Empty<PlayableDirector>();
        if (bundleLoaded) ABMgr.ins?.UnLoadAB(Bundle, true);
        bundleLoaded = false;
        Loger.Info(seen ? "Logic: intro cinema finished" : "Logic: intro cinema closed");
    }
}
