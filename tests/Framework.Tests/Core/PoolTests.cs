/*
 * Compares the two object pools. ObjectPool is a queue that calls Init and Clear on its items,
 * while ObjectUsePool is a stack that also tracks which items are handed out. Both create an item
 * through their factory when none is idle and return null if there is no factory.
 */
using Framework;

namespace Framework.Tests.Core;

public class PoolTests
{
    private sealed class Item : IObjectPoolItem
    {
        public int Inits, Clears;
        public void Init() => Inits++;
        public void Clear() => Clears++;
    }

    [Fact]
    public void ObjectPool_reuses_oldest_first_and_queues_a_double_release_once()
    {
        Assert.Null(new ObjectPool<Item>(null).Get());
        var pool = new ObjectPool<Item>(() => new Item());
        var a = pool.Get()!;
        var b = pool.Get()!;
        pool.Release(a);
        pool.Release(a);
        pool.Release(b);
        pool.Release(null);
        // Clear runs on both releases of a, but the queue takes it once, so with b the count is 2
        // and not 3.
        Assert.Equal(2, a.Clears);
        Assert.Equal(2, pool.Count);
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
        // Init runs on each Get: once when a was made and once when it was reused.
        Assert.Equal(2, a.Inits);
        Assert.NotSame(a, pool.Get());
    }

    [Fact]
    public void ObjectUsePool_tracks_use_and_refuses_strangers()
    {
        using var t = new FrameworkHost();
        int made = 0;
        var pool = new ObjectUsePool<string>(() => "s" + made++);
        var s0 = pool.Get()!; var s1 = pool.Get()!; var s2 = pool.Get()!;
        pool.Release(s0); pool.Release(s1);
        Assert.Same(s1, pool.Get()); // last released, first reused
        pool.Release("stranger");
        Assert.Contains(t.Errors, e => e == "Not is this Pool:stranger");
        // Three were taken, two returned and one taken again, which leaves two in use. The refused
        // stranger changes nothing.
        Assert.Equal(2, pool.GetUsedCount());

        var order = new List<string>();
        var p2 = new ObjectUsePool<string>(null);
        foreach (var s in new[] { "u1", "u2" }) p2.AddUsed(s);
        // AddUsed registers an item the pool did not make; without that, Release would refuse it
        // as a stranger.
        foreach (var s in new[] { "i1", "i2", "i3" }) { p2.AddUsed(s); p2.Release(s); }
        p2.Clear(order.Add);
        // Clear visits the items in use first and the idle ones after them, each group newest
        // first.
        Assert.Equal(new[] { "u2", "u1", "i3", "i2", "i1" }, order);
        Assert.Null(p2.Get());
        _ = s2;
    }
}
