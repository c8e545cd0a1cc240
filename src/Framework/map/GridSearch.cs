using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framework;

/// <summary>
/// The search behind <see cref="AStar.FindPathByPos"/>, with buffers kept from one search to the next.
/// <para>
/// The path must equal the one of the straightforward search: an open set in a hash map whose slots
/// are reused most-recently-freed first, scanned linearly for the smallest f, the earliest slot
/// winning ties. Here every open node carries that slot number explicitly and a min-heap is
/// ordered by (f, slot), which picks the same node without scanning. Updated nodes are pushed again
/// instead of moved; an entry is current only while its slot is held by an open node with that f,
/// and an outdated entry that happens to match is identical to the current one anyway.
/// </para>
/// </summary>
internal sealed class GridSearch
{
    // What every neighbour test reads, kept apart from the rest so that more cells share a cache line.
    private struct Cell
    {
        public int Mark;   // == open: in the open set; == open + 1: closed; anything else: unvisited
        public int F;
    }

    private struct Link
    {
        public int G;
        public int Parent; // cell id, or NoParent when reached from the start
        public int Slot;
    }

    private const int NoParent = -1;

    private Cell[] cells = [];
    private Link[] links = [];
    private int open;                 // mark of the current search; grows by 2 per search
    private long[] heap = new long[256];
    private int[] slotOwner = [];     // cell id holding each slot (or that last held it)
    private int[] freeSlots = [];     // freed slots; the top is the most recently freed

    public List<Point>? Find(ReadOnlySpan<bool[]> grid, int sx, int sy, int ex, int ey)
    {
        if (sx == ex && sy == ey)
            return [new Point(sx, sy)];
        var w = grid.Length;
        var h = w == 0 ? 0 : grid[0].Length;
        if ((long)w * h > Array.MaxLength)
            throw new ArgumentException("walk grid too large", nameof(grid));
        Begin(w * h);

        // The hot loop works on locals only; the buffers grow between expansions, never inside one.
        var cells = this.cells;
        var links = this.links;
        var slotOwner = this.slotOwner;
        var freeSlots = this.freeSlots;
        var heap = this.heap;
        var open = this.open;
        var closed = open + 1;
        int heapCount = 0, freeCount = 0, slotCount = 0, openCount = 0;

        var px = sx;
        var py = sy;
        var pid = sx + sy * w;
        var pg = 0;
        var parent = NoParent;
        while (true)
        {
            if (heap.Length - heapCount < 8)
            {
                Array.Resize(ref this.heap, heap.Length * 2);
                heap = this.heap;
            }

            var hp = AStar.diagonal(px, py, ex, ey);
            var x1 = Math.Min(w - 1, px + 1);
            var y0 = Math.Max(0, py - 1);
            var y1 = Math.Min(h - 1, py + 1);
            for (var x = Math.Max(0, px - 1); x <= x1; x++)
            {
                var column = grid[x];
                var straight = x == px;
                for (var y = y0; y <= y1; y++)
                {
                    if (!column[y] || (straight && y == py))
                        continue;
                    var id = x + y * w;
                    ref var c = ref cells[id];
                    if (c.Mark == closed)
                        continue;
                    var g = pg + (straight || y == py ? AStar.straightCost : AStar.DiagStep);
                    var f = g + hp;
                    ref var l = ref links[id];
                    if (c.Mark == open)
                    {
                        if (c.F <= f)
                            continue;
                    }
                    else
                    {
                        c.Mark = open;
                        l.Slot = freeCount > 0 ? freeSlots[--freeCount] : slotCount++;
                        slotOwner[l.Slot] = id;
                        openCount++;
                    }

                    c.F = f;
                    l.G = g;
                    l.Parent = parent;
                    heapCount = Push(heap, heapCount, ((long)f << 32) | (uint)l.Slot);
                }
            }

            // The start is not in the open set, but its id can still name an open cell of a
            // one-column grid when it lies outside the grid; that cell leaves the open set then.
            if ((uint)pid < (uint)cells.Length)
            {
                ref var p = ref cells[pid];
                if (p.Mark == open)
                {
                    freeSlots[freeCount++] = links[pid].Slot;
                    openCount--;
                }

                p.Mark = closed;
            }

            if (openCount == 0)
                return null;

            // Outdated entries are skipped; the open set is not empty, so a current one follows.
            while (true)
            {
                var key = heap[0];
                heapCount = Pop(heap, heapCount);
                pid = slotOwner[(int)key];
                ref var c = ref cells[pid];
                if (c.Mark == open && c.F == (int)(key >> 32))
                {
                    pg = links[pid].G;
                    break;
                }
            }

            py = pid / w;
            px = pid - py * w;
            if (px == ex && py == ey)
                return BuildPath(pid, w, sx, sy);
            parent = pid;
        }
    }

    private void Begin(int n)
    {
        if (cells.Length < n)
        {
            cells = new Cell[n];
            links = new Link[n];
            slotOwner = new int[n];
            freeSlots = new int[n];
            open = 0;
        }

        open += 2;
        if (open >= int.MaxValue - 2)
        {
            Array.Clear(cells);
            open = 2;
        }
    }

    // A 4-ary min-heap of (f, slot) keys: shallower than a binary one, and the four children
    // of a node share a cache line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Push(long[] heap, int count, long key)
    {
        var i = count;
        while (i > 0)
        {
            var up = (i - 1) >> 2;
            var k = heap[up];
            if (k <= key)
                break;
            heap[i] = k;
            i = up;
        }

        heap[i] = key;
        return count + 1;
    }

    // Removes the top; returns the new count.
    private static int Pop(long[] heap, int count)
    {
        var n = count - 1;
        var last = heap[n];
        var i = 0;
        while (true)
        {
            var first = (i << 2) + 1;
            if (first >= n)
                break;
            var best = first;
            var k = heap[first];
            var end = Math.Min(first + 4, n);
            for (var c = first + 1; c < end; c++)
            {
                if (heap[c] < k)
                {
                    k = heap[c];
                    best = c;
                }
            }

            if (last <= k)
                break;
            heap[i] = k;
            i = best;
        }

        heap[i] = last;
        return n;
    }

    private List<Point> BuildPath(int goal, int w, int sx, int sy)
    {
        var count = 1;
        for (var id = goal; id != NoParent; id = links[id].Parent)
            count++;
        var path = new List<Point>(count);
        CollectionsMarshal.SetCount(path, count);
        var points = CollectionsMarshal.AsSpan(path);
        var i = count - 1;
        for (var id = goal; id != NoParent; id = links[id].Parent)
            points[i--] = new Point(id % w, id / w);
        points[0] = new Point(sx, sy);
        return path;
    }
}
