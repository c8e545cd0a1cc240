/*
 * Exercises ResMgr, which loads single assets out of the bundles that ABMgr manages, in a headless
 * app started by each test. LoadRes keeps a record per asset and bundle name, which GetItem finds
 * again. Prefabs are handed out as pooled instances, other assets as the loaded object itself.
 * Giving up the last instance drops the record, which in turn lets go of the bundle's task in
 * ABMgr. Callbacks mostly arrive in later frames, so tests wait in Until before checking.
 */
using Engine;
using Framework;
using TestSupport;

namespace Framework.Tests.Resources;

public class ResMgrTests : IClassFixture<SampleContent>
{
    private const string Cube = "Assets/Res/AssetBundle/cube.prefab";
    private readonly SampleContent _content;

    public ResMgrTests(SampleContent content) => _content = content;

    private ContentHost Start() => new(_content.Dir.Path);

    [Fact]
    public void Two_requests_before_load_each_get_their_own_instance_a_frame_apart()
    {
        using var h = Start();
        var got = new List<(Node, int)>();
        ResMgr.ins!.LoadRes(Cube, "cube.data", o => got.Add(((Node)o!, Engine.Time.FrameCount)));
        ResMgr.ins.LoadRes(Cube, "cube.data", o => got.Add(((Node)o!, Engine.Time.FrameCount)));
        // Both requests join one record, though each will receive its own instance.
        Assert.Single(ResMgr.ins.resLists);
        Assert.True(h.Until(() => got.Count == 2));
        Assert.NotSame(got[0].Item1, got[1].Item1);
        // The distance is exactly one frame: a first callback in frame 12 puts the second in frame
        // 13.
        Assert.Equal(got[0].Item2 + 1, got[1].Item2);
        Assert.NotNull(got[0].Item1.GetComponent<ResBehaviour>());
        Assert.NotNull(got[0].Item1.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.Equal("Res:" + Cube + "  AB:cube.data\n", ResMgr.ins.GetResLoger());
    }

    [Fact]
    public void A_loaded_template_is_handed_over_later_inactive_meanwhile_and_active_in_the_callback()
    {
        using var h = Start();
        var mgr = ResMgr.ins!;
        Node? first = null;
        mgr.LoadRes(Cube, "cube.data", o => first = (Node)o!);
        Assert.True(h.Until(() => first != null));
        Node? second = null; bool activeInCallback = false;
        mgr.LoadRes(Cube, "cube.data", o => { second = (Node)o!; activeInCallback = second.ActiveSelf; });
        // The newest entry in Used is the instance reserved for the second request. It has left
        // the idle part of the pool although its callback has not run.
        var pending = (Node)mgr.GetItem(Cube, "cube.data")!.objPool.Used[^1];
        Assert.Null(second);
        // It stays inactive until it is handed over, so it does not show up in the scene before
        // its owner knows of it.
        Assert.False(pending.ActiveSelf);
        Assert.True(h.Until(() => second != null, 2));
        Assert.Same(pending, second);
        Assert.True(activeInCallback);
    }

    [Fact]
    public void Releasing_the_last_instance_destroys_idle_ones_drops_the_record_and_releases_the_bundle()
    {
        using var h = Start();
        var mgr = ResMgr.ins!;
        var got = new List<Node>();
        // autoRemoveAB is false so that the bundle's task outlives the load and can be watched
        // below.
        for (int i = 0; i < 3; i++) mgr.LoadRes(Cube, "cube.data", o => got.Add((Node)o!), autoRemoveAB: false);
        Assert.True(h.Until(() => got.Count == 3));
        Assert.Contains(ABMgr.ins!.tasks, t => t.abName == "cube.data");
        got[0].GetComponent<ResBehaviour>()!.Release();
        got[1].GetComponent<ResBehaviour>()!.Release();
        // Two of three instances are idle and one is in use, so the record has to stay.
        Assert.NotNull(mgr.GetItem(Cube, "cube.data"));
        Node.Destroy(got[2]);   // the last used one goes: the record goes with it
        h.Step();
        Assert.Null(mgr.GetItem(Cube, "cube.data"));
        // The two idle instances are destroyed along with the record, although only the third was
        // destroyed by hand.
        Assert.All(got, n => Assert.False(n.IsAlive));
        // The bundle request may still be running its callbacks; it lets go right after them.
        Assert.True(h.Until(() => !ABMgr.ins.tasks.Any(t => t.abName == "cube.data"), 2));

        Node? again = null;
        mgr.LoadRes(Cube, "cube.data", o => again = (Node)o!);
        Assert.True(h.Until(() => again != null));
        Assert.True(again!.IsAlive);
    }

    [Fact]
    public void A_slow_async_load_times_out_into_the_synchronous_retry()
    {
        using var h = Start();
        var mgr = ResMgr.ins!;
        mgr.isAsync = true;
        // Ten frames at 0.2 s make an asset load last about 2 s of host time, which the log check
        // below shows to be past the limit. The loop gives up after 60 frames, or 12 s.
        AssetBundle.AsyncAssetLoadFrames = 10;
        object? got = null;
        mgr.LoadRes("Assets/Res/Config/hello.txt", "config/hello.data", o => got = o);
        for (int i = 0; i < 60 && got == null; i++) h.Host.Step(0.2f);
        Assert.Equal("你好, content!\n", ((TextAsset)got!).Text);
        Assert.Contains(h.Log.Errors, e => e.StartsWith("ResMgr加载超时 ResName:Assets/Res/Config/hello.txt ABName:config/hello.data"));
        // The object delivered by the retry must remain usable after the timed-out load has been
        // dealt with.
        Assert.False(((TextAsset)got).IsDestroyed);
    }

    [Fact]
    public void Fast_async_load_and_default_sync_load_never_time_out()
    {
        using var h = Start();
        var mgr = ResMgr.ins!;
        object? a = null, b = null;
        // isAsync is still at its default here, so this covers the synchronous path; the request
        // below covers the asynchronous one.
        mgr.LoadRes("Assets/Res/Config/blob.bytes", "config/hello.data", o => a = o);
        Assert.True(h.Until(() => a != null));
        mgr.isAsync = true;
        mgr.LoadRes("Assets/Res/Sound/beep.wav", "sound/beep.data", o => b = o);
        Assert.True(h.Until(() => b != null));
        Assert.IsType<AudioClip>(b);
        Assert.DoesNotContain(h.Log.Errors, e => e.Contains("ResMgr加载超时"));
    }

    [Fact]
    public void Missing_bundle_and_missing_asset_report_their_errors()
    {
        using var h = Start();
        var mgr = ResMgr.ins!;
        // value starts as "x", so that null afterwards shows the callback really passed null.
        bool called = false; object? value = "x";
        mgr.LoadRes("Assets/x.prefab", "nope.data", o => { called = true; value = o; });
        Assert.True(h.Until(() => called));
        Assert.Null(value);
        Assert.Contains("LoadFail:Assets/x.prefab", h.Log.Errors);

        bool missingCalled = false;
        // Unlike a missing bundle, an asset missing from a bundle that exists gives no callback,
        // only an error. That is why the wait watches the log and further frames are stepped
        // before the flag is read.
        mgr.LoadRes("Assets/not/here.prefab", "cube.data", _ => missingCalled = true);
        Assert.True(h.Until(() => h.Log.Errors.Contains("Load Res Error, Res:Assets/not/here.prefab AB:cube.data")));
        h.Step(3);
        Assert.False(missingCalled);
    }

    [Fact]
    public void A_loaded_sprite_calls_back_within_the_call()
    {
        using var h = Start();
        var mgr = ResMgr.ins!;
        object? first = null;
        mgr.LoadSprite("Assets/Res/Texture/stone.png", "texture/stone.data", o => first = o);
        Assert.True(h.Until(() => first != null));
        Assert.IsType<Sprite>(first);
        object? second = null;
        mgr.LoadSprite("Assets/Res/Texture/stone.png", "texture/stone.data", o => second = o);
        // No frame is stepped after the second request, so second can only have been set inside
        // LoadSprite, and it is the same shared object.
        Assert.Same(first, second);
        // With this flag off, the sprite's record is not dropped when nothing uses it.
        Assert.False(mgr.GetItem("Assets/Res/Texture/stone.png", "texture/stone.data")!.isRemoveOnZeroUsed);
    }

    [Fact]
    public void Built_in_resources_load_by_path_without_extension_and_missing_ones_call_back_empty()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "note.txt"), "built in");
        // RootFolder is static and outlives the host, so the finally block puts it back for other
        // tests.
        var old = Engine.Resources.RootFolder;
        Engine.Resources.RootFolder = dir.Path;
        try
        {
            using var h = Start();
            var mgr = ResMgr.ins!;
            object? got = null; bool missingCalled = false; object? missing = "x";
            // An empty bundle name selects the built-in resources; the extension is dropped for
            // the lookup, so note.txt is found as "note".
            mgr.LoadRes("note.txt", "", o => got = o);
            mgr.LoadRes("gone.txt", "", o => { missingCalled = true; missing = o; });
            Assert.True(h.Until(() => got != null && missingCalled));
            Assert.Equal("built in", ((TextAsset)got!).Text);
            Assert.Null(missing);
            Assert.Contains("加载为空, ResName:gone.txt ABName:", h.Log.Errors);
        }
        finally { Engine.Resources.RootFolder = old; }
    }
}
