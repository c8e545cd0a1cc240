/*
 * Checks what starting the framework leaves behind, using a FrameworkHost whose frames advance
 * only when a test steps them. Boot assembles a GameStart node with its camera and light while the
 * node is inactive, then activates it, so the start sequence runs inside that last call. The tests
 * then read the shared places the sequence writes to: AppConfig.ins, ActorTool, UpdateFilePath and
 * Screen. Each test creates its host before touching the framework, since nodes and services need
 * a running app.
 */
using Engine;
using Framework;

namespace Framework.Tests.Core;

public class BootTests
{
    private sealed class Svc : Component { }

    [Fact]
    public void CreateInst_returns_the_existing_component_and_Manager_survives_scene_loads()
    {
        using var t = new FrameworkHost();
        var a = InstanceTool.CreateInst<Svc>("First");
        // The component type decides, not the name: a second request finds the first Svc, so no
        // node called "Second" is created.
        var b = InstanceTool.CreateInst<Svc>("Second");
        Assert.Same(a, b);
        Assert.Null(Node.FindGlobal("Second"));
        var holder = CoroutineTool.Inst;
        var kept = new Node("Kept");
        kept.AddComponent<DontDestroy>();
        // The scene builder adds nothing, so whatever is alive after the load was carried over
        // from before it.
        t.Host.App.Scenes.Register("Other", _ => { });
        t.Host.App.Scenes.LoadScene("Other");
        t.Host.Step();
        Assert.True(a.IsAlive && holder.IsAlive && kept.IsAlive);
        Assert.NotNull(Node.FindGlobal("Manager/First"));
    }

    [Fact]
    public void Content_server_formats_come_from_debug_mode_or_the_settings_file()
    {
        using var t = new FrameworkHost();
        Boot(false, () => { });
        Assert.Equal("http://127.0.0.1:8080/{0}", UpdateFilePath.ServerPath);
        Assert.Equal("http://127.0.0.1:8080/{0}/{1}", UpdateFilePath.FilesPath);
        Assert.False(UpdateTool.isUseUpdateFile);

        // The base address from this file gets "android_file/" and the placeholders appended, so
        // its trailing slash matters. With debug off the local address is no longer used.
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, ClientSettings.FileName), "{\"contentServer\": \"https://cdn.example.test/game/\"}");
        ClientSettings.ins = ClientSettings.Load(Path.Combine(Application.StreamingAssetsPath, ClientSettings.FileName));
        Boot(false, () => { }, debug: false);
        Assert.Equal("https://cdn.example.test/game/android_file/{0}", UpdateFilePath.ServerPath);
        Assert.Equal("https://cdn.example.test/game/android_file/{0}/{1}", UpdateFilePath.FilesPath);
    }

    private static GameStart Boot(bool isUpdate, Action onStart, bool debug = true)
    {
        AppConfig.ins.GameStartFunc = onStart;
        var root = new Node("GameStart");
        // Keeps the new GameStart component from starting until the camera, the light and both
        // flags are in place.
        root.SetActive(false);
        var cam = new Node("RoleCamera");
        cam.SetParent(root, false);
        cam.AddComponent<Camera>();
        new Node("RoleLight").SetParent(cam, false);
        var start = root.AddComponent<GameStart>();
        start.IsUpdate = isUpdate;
        start.IsDebug = debug;
        root.SetActive(true);
        return start;
    }

    [Fact]
    public void The_start_sequence_fills_the_configuration_and_starts_the_heartbeat()
    {
        using var t = new FrameworkHost();
        var start = Boot(false, () => { });
        // The start action became "attach the script host", and ran within the same call.
        Assert.NotNull(start.Node.GetComponent<ILMain>());
        // Running the step again must find the ILMain already attached; a second one would break
        // the single-component check below.
        start.RunILMain();
        Assert.Single(start.Node.GetComponents<ILMain>());
        Assert.False(AppConfig.ins.IsEditor);
        Assert.True(AppConfig.ins.IsDebug);
        Assert.Equal((Func<string, object?, object?>)FUIPanelBar.CreateClazzByName, AppConfig.ins.CreateClazzByName);
        // The start sequence installed the FUIPanelBar factory, so the lookup by type name is put
        // in its place before the test goes on.
        AppConfig.ins.CreateClazzByName = AppConfig.CreateByTypeName;
        Assert.Same(start.Node.Find("RoleCamera")!.GetComponent<Camera>(), ActorTool.RoleCamera);
        Assert.Equal("RoleLight", ActorTool.RoleLight!.Name);
        Assert.True(start.Node.IsPersistent);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        int updates = 0;
        var seconds = new List<float>();
        EventMgr.ins.AddListener(GameStart.UPDATE, () => updates++);
        EventMgr.ins.AddListener(GameStart.UPDATE_SECOND, () => seconds.Add(Engine.Time.GameTime));
        // 200 frames of 1/60 s make about 3.33 s: one UPDATE per frame, but only three full
        // seconds. The first second event may come up to three frames after 1 s.
        for (int i = 0; i < 200; i++) t.Host.Step(1f / 60f);
        Assert.Equal(200, updates);
        Assert.Equal(3, seconds.Count);
        Assert.True(seconds[0] > 1f && seconds[0] < 1.05f);
    }

    [Fact]
    public void Loger_writes_the_engine_log_and_the_window_line()
    {
        using var t = new FrameworkHost();
        var lines = new List<string>();
        Loger.Window = new ListWindow(lines);
        try
        {
            Loger.Error("x");
            Loger.Info(12);
        }
        finally { Loger.Window = null; }
        Assert.Contains("x", t.Errors);
        Assert.Matches(@"^\[Err\]\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} x$", lines[0]);
        Assert.StartsWith("[Info]", lines[1]);
        // A fixed time shows the zero padding: month 3 gives 03 and 42 milliseconds give .042.
        Assert.Equal("[Err]2024-03-05 14:03:07.042 x", Loger.FormatLine("[Err]", new DateTime(2024, 3, 5, 14, 3, 7, 42), "x"));
    }

    private sealed class ListWindow(List<string> lines) : ILogWindow
    {
        public void AddLine(string line) => lines.Add(line);
    }
}
