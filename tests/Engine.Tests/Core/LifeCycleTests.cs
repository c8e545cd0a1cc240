/*
 * Pins down the order in which the engine calls components and coroutines within a frame, and what
 * destroying, deactivating or throwing does to it. Recorder writes each call to a static list, and
 * Routines supplies a coroutine that logs its own resumptions there. Tests clear the list before
 * building nodes, step the host and compare the list with the expected sequence.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifeCycleTests
{
    /// <summary>
    /// The list is static, so a test must clear it or it would see calls of an earlier one. Tag can
    /// be set only after AddComponent has returned, so Awake and OnEnable are logged without a
    /// prefix.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public string Tag = "";
        public Action? OnUpdate;
        private void Add(string s) => Calls.Add(Tag + s);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        /// <summary>
        /// Logs before running the hook, so an Update that throws or adds nodes is still recorded
        /// first.
        /// </summary>
        protected override void Update() { Add("Update"); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnGUI() => Add("OnGUI");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    private sealed class Routines : Component
    {
        /// <summary>
        /// Alternates between two resume points: after a null yield it goes on between Update and
        /// LateUpdate, and after WaitForEndOfFrame it goes on once OnGUI is done.
        /// </summary>
        public System.Collections.IEnumerator Body(List<string> log)
        {
            while (true)
            {
                log.Add("routine");
                yield return null;
                log.Add("routine-end");
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    [Fact]
    public void A_component_goes_through_its_whole_life_in_order()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any frame; Start waits for the first step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);
        t.Host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Destroy only marks the node. It still gets a full frame of calls, and OnDisable and
        // OnDestroy follow at its end.
        Node.Destroy(node);
        Assert.True(node.IsAlive); // takes effect at the end of the frame
        t.Host.Step();
        Assert.Equal(new[] { "Update", "LateUpdate", "OnGUI", "OnDisable", "OnDestroy" }, Recorder.Calls);
        Assert.False(node.IsAlive);
        Assert.False(r.IsAlive);
    }

    [Fact]
    public void Frame_phases_run_in_order_and_new_components_start_next_frame()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        var log = Recorder.Calls;
        var a = new Node("a").AddComponent<Recorder>();
        a.Tag = "a.";
        a.OnUpdate = () =>
        {
            // Limits the creation to frame 2; without it a new b would appear in each frame.
            if (t.Host.Frame != 2) return;
            var b = new Node("b").AddComponent<Recorder>();
            b.Tag = "b.";
        };
        new Node("r").AddComponent<Routines>().StartCoroutine(new Node("r2").AddComponent<Routines>().Body(log));
        t.Host.Step();
        // Drops the first frame's calls so that the next comparison covers frame 2 alone.
        log.Clear();
        t.Host.Step();
        // The new component wakes at once, in the middle of the Update phase, but gets no Start,
        // Update or LateUpdate in this frame. In the next one its Start comes ahead of every
        // Update.
        Assert.Equal(new[] { "a.Update", "Awake", "OnEnable", "routine-end", "a.LateUpdate", "a.OnGUI", "routine" }, log);
        log.Clear();
        t.Host.Step();
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "routine-end", "a.LateUpdate", "b.LateUpdate", "a.OnGUI", "b.OnGUI", "routine" }, log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        var parent = new Node("p");
        var child = new Node("c");
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        int ticks = 0;
        IEnumerable<object?> Tick() { while (true) { ticks++; yield return null; } }
        child.GetComponent<Recorder>()!.StartCoroutine(Tick().GetEnumerator());
        t.Host.Steps(2);
        // Only the parent is switched off, yet the child must get OnDisable and its coroutine must
        // stop counting.
        parent.SetActive(false);
        var before = ticks;
        Assert.Contains("OnDisable", Recorder.Calls);
        t.Host.Steps(3);
        Assert.Equal(before, ticks);
        // Skips the calls made before the disabling, so earlier updates do not count against it.
        Assert.DoesNotContain("Update", Recorder.Calls.SkipWhile(c => c != "OnDisable"));
        parent.SetActive(true);
        // OnEnable comes directly from SetActive, with no step in between.
        Assert.Equal("OnEnable", Recorder.Calls[^1]);
    }

    [Fact]
    public void A_failing_frame_step_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        var bad = new Node("bad").AddComponent<Recorder>();
        // The exception must stay with this component: the other one still updates in the same
        // frame, and the message ends up in the host's errors.
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        var good = new Node("good").AddComponent<Recorder>();
        good.Tag = "g.";
        t.Host.Step();
        Assert.Contains("g.Update", Recorder.Calls);
        Assert.Contains(t.Errors, e => e.Contains("boom"));
    }
}
