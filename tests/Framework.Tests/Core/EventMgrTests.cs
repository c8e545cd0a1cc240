/*
 * Pins down the behaviour of EventMgr, a bus that calls the listeners of a string key
 * synchronously, inside the Dispatch call. A key can hold two kinds of listener: an EventFunc gets
 * the key and an optional EventData record, a plain Action gets nothing. The typed dispatches
 * borrow their record from PoolMgr.eventData and clear it on return, so a listener must copy what
 * it wants to keep. The second class covers keys marked with Keep, whose last record is replayed
 * to late subscribers. Both constructors empty the bus, and xUnit runs them before each test.
 */
using Framework;

namespace Framework.Tests.Core;

public class EventMgrTests
{
    private readonly EventMgr bus = EventMgr.ins;

    // The bus is process-wide: every test starts from an empty one.
    public EventMgrTests() => bus.RemoveListenerAll();

    [Fact]
    public void Data_listeners_run_before_plain_ones_in_order_and_duplicates_are_refused()
    {
        var log = new List<string>();
        EventFunc a = (_, _) => log.Add("a");
        EventFunc b = (_, _) => log.Add("b");
        Action z = () => log.Add("z");
        // The plain listener is added first and still runs last, so the kind outranks the order of
        // adding.
        Assert.True(bus.AddListener("K", z));
        Assert.True(bus.AddListener("K", a));
        Assert.False(bus.AddListener("K", a));
        Assert.True(bus.AddListener("K", b));
        bus.Dispatch("K");
        Assert.Equal(new[] { "a", "b", "z" }, log);
        // A key without listeners is simply ignored; the test passes if this does not throw.
        bus.Dispatch("nobody");
    }

    [Fact]
    public void A_listener_removing_itself_skips_the_next_one_and_an_added_one_runs_at_once()
    {
        var log = new List<string>();
        EventFunc? self = null;
        // Removal during a dispatch acts on the list being walked. Once self is gone, next moves
        // into slot 0 while the walk goes on to slot 1, which now holds adder, so next is skipped
        // for this dispatch.
        self = (k, _) => { log.Add("self"); bus.RemoveListener(k, self!); };
        EventFunc next = (_, _) => log.Add("next");
        EventFunc late = (_, _) => log.Add("late");
        // Adding lands at the end of the same list and is reached in the same walk. On the second
        // dispatch the add is refused as a duplicate, so late still runs once.
        EventFunc adder = (k, _) => { log.Add("adder"); bus.AddListener(k, late); };
        bus.AddListener("K", self);
        bus.AddListener("K", next);
        bus.AddListener("K", adder);
        bus.Dispatch("K");
        Assert.Equal(new[] { "self", "adder", "late" }, log);
        log.Clear();
        bus.Dispatch("K");
        Assert.Equal(new[] { "next", "adder", "late" }, log);
    }

    [Fact]
    public void A_failing_listener_aborts_the_dispatch()
    {
        var log = new List<string>();
        bus.AddListener("K", (EventFunc)((_, _) => throw new InvalidOperationException("bad")));
        bus.AddListener("K", (EventFunc)((_, _) => log.Add("after")));
        bus.AddListener("K", () => log.Add("zero"));
        // The exception reaches the caller of Dispatch, and neither the later data listener nor
        // the plain one is run.
        Assert.Throws<InvalidOperationException>(() => bus.Dispatch("K"));
        Assert.Empty(log);
    }

    /// <summary>
    /// Each row gives the kind and the four field values the listener should see. The unused string
    /// differs by kind: an int dispatch leaves it null, float and object dispatches set it to
    /// empty.
    /// </summary>
    public static TheoryData<string, int, string?, float, object?> Typed => new()
    {
        { "int", 7, null, 0f, null },
        { "float", 0, "", 2.5f, null },
        { "str", 0, "hello", 0f, null },
        { "obj", 0, "", 0f, typeof(EventMgrTests) },
    };

    [Theory, MemberData(nameof(Typed))]
    public void Typed_dispatches_fill_a_pooled_record_that_is_cleared_afterwards(string kind, int i, string? s, float f, object? o)
    {
        EventData? seen = null;
        (int, string?, float, object?) values = default;
        // The values are copied during the call because the record is cleared afterwards; the
        // reference is kept only to check that clearing.
        bus.AddListener("K", (EventFunc)((_, d) => { seen = d; values = (d!.intValue, d.strValue, d.floatValue, d.objValue); }));
        var idle = PoolMgr.eventData.Count;
        switch (kind)
        {
            case "int": bus.DispatchInt("K", 7); break;
            case "float": bus.DispatchFloat("K", 2.5f); break;
            case "str": bus.DispatchStr("K", "hello"); break;
            default: bus.DispatchObj("K", typeof(EventMgrTests)); break;
        }
        Assert.Equal((i, s, f, o), values);
        Assert.NotNull(seen);
        Assert.Equal((0, (string?)null, 0f, (object?)null), (seen!.intValue, seen.strValue, seen.floatValue, seen.objValue));
        // The record went back to the pool: as many idle records as before (one, if the pool had to make it).
        Assert.Equal(Math.Max(idle, 1), PoolMgr.eventData.Count);
    }

    /// <summary>
    /// Both kinds of handler raise the same counter, so a single zero proves that neither was
    /// called.
    /// </summary>
    private sealed class Owner
    {
        public int Hits;
        public void OnData(string k, EventData? d) => Hits++;
        public void OnZero() => Hits++;
    }

    [Fact]
    public void Removing_by_owner_or_by_listener_covers_every_key_and_kind()
    {
        var owner = new Owner();
        bus.AddListener("A", owner.OnData);
        bus.AddListener("B", owner.OnData);
        bus.AddListener("A", owner.OnZero);
        bus.AddListener("C", (EventFunc)((_, _) => { }));
        // Matching goes by the object the delegate is bound to, whatever the key or kind: OnData
        // under A and B plus OnZero under A make three. The lambda under C is bound elsewhere and
        // stays.
        Assert.Equal(3, bus.RemoveListener(owner));
        Assert.Equal(0, bus.RemoveListener(owner));
        bus.Dispatch("A"); bus.Dispatch("B");
        Assert.Equal(0, owner.Hits);
        Assert.True(bus.bindData.ContainsKey("A")); // emptied keys stay

        bus.AddListener("A", owner.OnData);
        bus.AddListener("B", owner.OnData);
        Assert.Equal(2, bus.RemoveListener((EventFunc)owner.OnData)); // a fresh delegate of the same method matches
        // OnZero went with the owner removal above and was not added again, so there is nothing to
        // remove.
        Assert.False(bus.RemoveListener("A", (Action)owner.OnZero));
        // Removing by key alone drops its listeners and reports whether there were any, hence
        // false the second time.
        Assert.True(bus.RemoveListener("C"));
        Assert.False(bus.RemoveListener("C"));
    }

    [Fact]
    public void Dispatch_without_record_passes_null_and_RunEvent_returns_the_answer()
    {
        bool gotNull = false;
        bus.AddListener("Q", (EventFunc)((_, d) => { gotNull = d == null; }));
        bus.Dispatch("Q");
        Assert.True(gotNull);
        // A listener answers by writing into the caller's record, which RunEvent hands back after
        // the call.
        bus.AddListener("ASK", (EventFunc)((_, d) => d!.intValue = 42));
        Assert.Equal(42, bus.RunEvent("ASK", new EventData())!.intValue);
    }
}

/// <summary>
/// Covers keys marked with Keep: the bus remembers the last record sent under such a key and hands
/// it to a listener that subscribes with replay.
/// </summary>
public class EventMgrKeptTests
{
    private readonly EventMgr bus = EventMgr.ins;

    public EventMgrKeptTests() => bus.RemoveListenerAll();

    [Fact]
    public void A_kept_state_reaches_a_listener_that_subscribes_after_it_was_sent()
    {
        bus.Keep("STATE");
        var seen = new List<(int, string?)>();
        EventFunc early = (_, e) => seen.Add((-1, e?.strValue));
        Assert.True(bus.AddListener("STATE", early, replay: true)); // nothing sent yet: no call
        Assert.Empty(seen);
        // Without this, early would also react to the dispatches below and put its -1 entries into
        // the list.
        bus.RemoveListener("STATE", early);

        bus.DispatchInt("STATE", 3);                 // pooled record, reused after the dispatch
        bus.DispatchStr("OTHER", "not kept");
        bus.DispatchStr("STATE", "online");
        // If the bus kept the pooled record itself and not its content, this 9 would overwrite the
        // stored state.
        bus.DispatchInt("UNRELATED", 9);              // takes the pooled record again

        EventFunc late = (_, e) => seen.Add((e!.intValue, e.strValue));
        Assert.True(bus.AddListener("STATE", late, replay: true));
        // Only the latest state is replayed: the earlier 3 is gone, and the int field reads 0
        // because "online" was sent as a string.
        Assert.Equal([(0, "online")], seen);
        Assert.False(bus.AddListener("STATE", late, replay: true)); // already there: no second replay
        Assert.Single(seen);
        // Asking for a replay has no effect on a key that was not marked with Keep, even though
        // something was sent under it.
        bus.AddListener("OTHER", (_, _) => seen.Add((99, null)), replay: true);
        Assert.Single(seen);
        Assert.Null(bus.GetKept("OTHER"));

        bus.DispatchInt("STATE", 5);
        // A new state replaces the whole record, so "online" does not linger beside the 5.
        Assert.Equal((5, null), seen[^1]);
        Assert.Equal(5, bus.GetKept("STATE")!.intValue);
    }
}
