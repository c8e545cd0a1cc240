/*
 * Exercises ABMgr, the asset bundle manager, in a headless app over sample bundles that the class
 * fixture builds once. A test starts its own ContentHost, takes the manager from ABMgr.ins, queues
 * requests with LoadAB and steps frames through Until until the callbacks have run. Ready first
 * steps past the manifest load, for tests that need a request to become a task within the LoadAB
 * call. Most checks read the manager's own tables: tasks holds the requests, abs the bundles with
 * their reference counts and dependency names.
 */
using System.Collections;
using Engine;
using Framework;

namespace Framework.Tests.Resources;

public class ABMgrTests : IClassFixture<SampleContent>
{
    private readonly SampleContent _content;

    public ABMgrTests(SampleContent content) => _content = content;

    private ContentHost Start() => new(_content.Dir.Path);

    /// <summary>
    /// Single throws when no task or more than one bears the name, so a lookup also checks that
    /// requests for one bundle were merged.
    /// </summary>
    private static ABTask Task(ABMgr m, string name) => m.tasks.Single(t => t.abName == name);

    [Fact]
    public void Requests_before_the_manifest_wait_then_load_with_their_dependencies()
    {
        using var h = Start();
        var mgr = ABMgr.ins!;
        AssetBundle? got = null;
        mgr.LoadAB("cube.data", (AssetBundle? b) => got = b);
        // No frame has been stepped since the request and the manifest is not in yet, so the
        // request is parked here instead of becoming a task.
        Assert.Single(mgr.delayLoads);
        Assert.True(h.Until(() => got != null));
        Assert.NotNull(mgr.manifest);
        Assert.Empty(mgr.delayLoads);
        // Only cube.data was asked for, so a texture on the instance shows that the dependency was
        // loaded with it.
        var tex = got!.LoadAsset<Template>("cube")!.Instantiate().GetComponent<MeshRenderer>()!.Material.MainTexture;
        Assert.NotNull(tex);
        Assert.Equal(ABMgr.LoadState.LOADED, mgr.GetABItemState("texture/stone.data"));
        Assert.Equal(ABMgr.LoadState.NONE, mgr.GetABItemState("Android"));      // the manifest bundle let go
        // A name that was never requested gives NONE as well, so this state alone does not tell a
        // released bundle from an unknown one.
        Assert.Equal(ABMgr.LoadState.NONE, mgr.GetABItemState("never.data"));
        // The task log names the requested bundle only; its dependency appears in the bundle log
        // below, with its count.
        Assert.Equal("ABName:cube.data\n", mgr.GetTaskLoger());
        Assert.Contains("ABName:texture/stone.data  Reference:1\n", mgr.GetABLoger());
    }

    /// <summary>
    /// Steps until the manifest is set and the manager's state is LOADED, after which LoadAB
    /// creates its task within the call. Returns the host it was given so that it can wrap Start()
    /// in a using declaration; the caller still disposes it.
    /// </summary>
    private static ContentHost Ready(ContentHost h)
    {
        Assert.True(h.Until(() => ABMgr.ins!.manifest != null && ABMgr.ins.state == ABMgr.LoadState.LOADED));
        return h;
    }

    [Fact]
    public void Two_requests_share_one_task_and_run_in_order_a_frame_apart()
    {
        using var h = Ready(Start());
        var mgr = ABMgr.ins!;
        var frames = new List<(string, int)>();
        mgr.LoadAB("diamond/b.data", (AssetBundle? _) => frames.Add(("f", Engine.Time.FrameCount)));
        mgr.LoadAB("diamond/b.data", (AssetBundle? _) => frames.Add(("g", Engine.Time.FrameCount)));
        Assert.Single(mgr.tasks);
        Assert.True(h.Until(() => frames.Count == 2));
        Assert.Equal(new[] { "f", "g" }, frames.Select(f => f.Item1));
        // Callbacks of one task must fall in different frames: 20 and 21 would pass, 20 and 20
        // would not.
        Assert.True(frames[1].Item2 > frames[0].Item2);
    }

    [Fact]
    public void Auto_clear_can_be_switched_off_not_on_and_a_held_task_answers_at_once()
    {
        using var h = Ready(Start());
        var mgr = ABMgr.ins!;
        int calls = 0;
        mgr.LoadAB("diamond/d.data", (AssetBundle? _) => calls++, true, false);
        // The last argument is the auto-clear flag. Passing false and then true leaves isAutoClear
        // false, so one request that wants the task kept outweighs a later one that does not.
        mgr.LoadAB("diamond/d.data", (AssetBundle? _) => calls++, true, true);
        Assert.False(Task(mgr, "diamond/d.data").isAutoClear);
        Assert.True(h.Until(() => Task(mgr, "diamond/d.data").state == ABMgr.LoadState.ALL_END));
        // The extra frames would reveal a callback that ran twice or a kept task that cleared
        // itself.
        h.Step(3);
        Assert.Equal(2, calls);
        AssetBundle? held = null;
        // The task is already at ALL_END, so the callback runs inside LoadAB and no frame is
        // stepped before the check.
        mgr.LoadAB("diamond/d.data", (AssetBundle? b) => held = b);
        Assert.NotNull(held);   // within the call
        mgr.UnLoadAB("diamond/d.data", false);
        Assert.Empty(mgr.tasks);
        Assert.Empty(mgr.abs);

        // Switched off first, a later request cannot switch it on again; an auto-clear task goes by itself.
        bool done = false;
        mgr.LoadAB("diamond/c.data", (AssetBundle? _) => done = true, true, true);
        // Both conditions are needed, as done is set inside the callback while the task is removed
        // only after it.
        Assert.True(h.Until(() => done && mgr.tasks.Count == 0));
        Assert.Empty(mgr.abs);
    }

    [Fact]
    public void Diamond_registers_the_shared_bundle_once_and_lists_it_only_under_its_first_parent()
    {
        using var h = Ready(Start());
        var mgr = ABMgr.ins!;
        bool done = false;
        mgr.LoadAB("diamond/a.data", (AssetBundle? _) => done = true);
        var task = Task(mgr, "diamond/a.data");
        // Dependencies come before the bundle that needs them. Walking a reaches b and then d,
        // giving d, b; c follows, its d being registered already, and a closes the list.
        Assert.Equal(new[] { "diamond/d.data", "diamond/b.data", "diamond/c.data", "diamond/a.data" }, task.items.Select(i => i.abName));
        // One task counts a bundle once, however many of its items need it: b and c both use d,
        // yet the count is 1.
        Assert.Equal(1, mgr.abs["diamond/d.data"].reference);
        Assert.Equal(new[] { "diamond/d.data" }, mgr.abs["diamond/b.data"].depNames);
        // c needs d too, but d was registered under b first, so c's list stays empty. An empty
        // depNames therefore does not mean that a bundle has no dependencies.
        Assert.Empty(mgr.abs["diamond/c.data"].depNames);
        Assert.Equal(new[] { "diamond/b.data", "diamond/c.data" }, mgr.abs["diamond/a.data"].depNames);
        Assert.True(h.Until(() => done));
        Assert.All(task.items, i => Assert.NotNull(i.ab));
    }

    [Fact]
    public void Shared_dependency_is_counted_per_task_and_unloaded_with_the_last()
    {
        using var h = Ready(Start());
        var mgr = ABMgr.ins!;
        int done = 0;
        mgr.LoadAB("diamond/b.data", (AssetBundle? _) => done++);
        mgr.LoadAB("diamond/c.data", (AssetBundle? _) => done++);
        Assert.True(h.Until(() => done == 2 && mgr.state == ABMgr.LoadState.LOADED));
        var d = mgr.abs["diamond/d.data"];
        // Two tasks hold d, so its count is 2. Unloading b drops it to 1 and keeps the handle;
        // unloading c takes it to 0 and removes the entry.
        Assert.Equal(2, d.reference);
        mgr.UnLoadAB("diamond/b.data", false);
        Assert.Equal(1, d.reference);
        Assert.NotNull(d.ab);
        Assert.False(mgr.abs.ContainsKey("diamond/b.data"));
        mgr.UnLoadAB("diamond/c.data", false);
        Assert.Empty(mgr.abs);
        // An empty abs only shows that the manager forgot the bundles; this asks the engine
        // whether they were really unloaded.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void UnLoadAB_while_callbacks_run_only_marks_the_task_until_the_last_one_ends()
    {
        using var h = Ready(Start());
        var mgr = ABMgr.ins!;
        bool inFirst = false, secondRan = false;
        // A coroutine callback that stays busy for five frames, so that UnLoadAB can be called
        // while the task is still running its callbacks.
        IEnumerator Slow(AssetBundle? b)
        {
            inFirst = true;
            for (int i = 0; i < 5; i++) yield return null;
        }
        mgr.LoadAB("diamond/d.data", Slow);
        mgr.LoadAB("diamond/d.data", (AssetBundle? _) => secondRan = true);
        Assert.True(h.Until(() => inFirst));
        mgr.UnLoadAB("diamond/d.data", false);
        Assert.Single(mgr.tasks);
        // The unload is recorded by setting the auto-clear flag; the task then goes by itself
        // after its last callback, which is why the second one still runs.
        Assert.True(Task(mgr, "diamond/d.data").isAutoClear);
        Assert.True(h.Until(() => mgr.tasks.Count == 0));
        Assert.True(secondRan);
        Assert.Empty(mgr.abs);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    public void Async_loads_deliver_every_bundle_and_taskSize_1_never_waits_for_dependencies(int taskSize)
    {
        using var h = Start();
        var mgr = ABMgr.ins!;
        // Set before the request, so a and its dependencies d, b and c load under these settings.
        mgr.isAsync = true;
        mgr.taskSize = taskSize;
        AssetBundle? got = null;
        mgr.LoadAB("diamond/a.data", (AssetBundle? b) => got = b);
        Assert.True(h.Until(() => got != null));
        Assert.All(Task(mgr, "diamond/a.data").items, i => Assert.Equal(ABMgr.LoadState.LOADED, i.state));
        // The text is the manager's error for a wait on dependencies that timed out. The bundles
        // could still arrive after such a timeout, so the log is checked as well.
        Assert.DoesNotContain(h.Log.Errors, e => e.Contains("加载等待依赖超时"));
    }

    [Fact]
    public void A_missing_bundle_gives_the_empty_handle_and_others_still_load()
    {
        using var h = Ready(Start());
        var mgr = ABMgr.ins!;
        // missing starts as null and should end as null, so a separate flag has to prove that the
        // callback ran.
        bool missingCalled = false; AssetBundle? missing = null, good = null;
        mgr.LoadAB("nope.data", (AssetBundle? b) => { missingCalled = true; missing = b; });
        mgr.LoadAB("texture/stone.data", (AssetBundle? b) => good = b);
        Assert.True(h.Until(() => missingCalled && good != null));
        Assert.Null(missing);
        Assert.Contains(h.Log.Errors, e => e.Contains("Unable to open archive file"));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_next_one_still_runs()
    {
        using var h = Ready(Start());
        var mgr = ABMgr.ins!;
        bool second = false;
        mgr.LoadAB("diamond/d.data", (AssetBundle? _) => throw new InvalidOperationException("boom"));
        mgr.LoadAB("diamond/d.data", (AssetBundle? _) => second = true);
        Assert.True(h.Until(() => second));
        // The manager's own line is matched whole; the exception text is looked for separately.
        Assert.Contains("ABMgr加载回调错误产生错误", h.Log.Errors);
        Assert.Contains(h.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_task_unloaded_while_loading_leaves_no_item_behind_and_the_bundle_loads_again()
    {
        using var h = Ready(Start());
        var mgr = ABMgr.ins!;
        mgr.LoadAB("diamond/b.data", (AssetBundle? _) => { });
        h.Step(2); // slotted, items started
        mgr.UnLoadAB("diamond/b.data", false);
        // The entries may outlive the UnLoadAB call while their loads finish, so the test waits,
        // for at most 5 seconds, until the table is empty.
        Assert.True(h.Until(() => mgr.abs.Count == 0, 5));
        AssetBundle? again = null;
        mgr.LoadAB("diamond/b.data", (AssetBundle? b) => again = b);
        Assert.True(h.Until(() => again != null));
    }
}
