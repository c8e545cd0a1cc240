#nullable enable
using Framework;

namespace TestSupport;

/// <summary>
/// The path search in its plainest form, kept as the reference the fast search must match: search
/// nodes per visited cell, a closed map keyed by cell id, and an open set whose entries sit in slots
/// (a new entry takes the most recently freed slot, otherwise the next unused one) scanned in slot
/// order for the smallest f, the first one met winning ties.
/// </summary>
public static class AStarOracle
{
    /// <param name="reuseFreedSlots">False puts every new entry after all others; only used to show
    /// that a fixture depends on the slot reuse.</param>
    public static List<Point>? FindPathByPos(List<bool[]> grid, int sx, int sy, int ex, int ey, bool reuseFreedSlots = true)
    {
        var w = grid.Count;
        var h = w == 0 ? 0 : grid[0].Length;
        var open = new SlotMap(reuseFreedSlots);
        var closed = new Dictionary<int, AStar.block>();
        var p = new AStar.block(sx, sy, w);
        while (true)
        {
            if (p.x == ex && p.y == ey)
                return BuildPath(p);
            for (var x = Math.Max(0, p.x - 1); x <= Math.Min(w - 1, p.x + 1); x++)
            {
                for (var y = Math.Max(0, p.y - 1); y <= Math.Min(h - 1, p.y + 1); y++)
                {
                    if ((x == p.x && y == p.y) || !grid[x][y])
                        continue;
                    var id = x + y * w;
                    if (closed.ContainsKey(id))
                        continue;
                    var g = p.g + (x == p.x || y == p.y ? 10 : 11);
                    var hh = Diagonal(p.x, p.y, ex, ey);
                    var node = open.Get(id);
                    if (node == null)
                    {
                        open.Add(new AStar.block(x, y, w) { g = g, h = hh, f = g + hh, parent = p });
                    }
                    else if (node.f > g + hh)
                    {
                        node.g = g;
                        node.h = hh;
                        node.f = g + hh;
                        node.parent = p;
                    }
                }
            }

            open.Remove(p.id);
            closed[p.id] = p;
            if (open.Count == 0)
                return null;
            p = open.Min();
        }
    }

    // 14 per diagonal step and 10 per straight one, from the expanded node to the goal.
    private static int Diagonal(int x, int y, int ex, int ey)
    {
        var dx = Math.Abs(x - ex);
        var dy = Math.Abs(y - ey);
        return Math.Min(dx, dy) * 14 + Math.Abs(dx - dy) * 10;
    }

    private static List<Point> BuildPath(AStar.block goal)
    {
        var path = new List<Point>();
        for (AStar.block? b = goal; b != null; b = b.parent)
            path.Add(new Point(b.x, b.y));
        path.Reverse();
        return path;
    }

    private sealed class SlotMap(bool reuseFreedSlots)
    {
        private readonly List<AStar.block?> slots = [];
        private readonly Stack<int> freed = new();
        private readonly Dictionary<int, int> slotOf = [];

        public int Count => slotOf.Count;

        public AStar.block? Get(int id) => slotOf.TryGetValue(id, out var s) ? slots[s] : null;

        public void Add(AStar.block node)
        {
            int slot;
            if (reuseFreedSlots && freed.Count > 0)
            {
                slot = freed.Pop();
                slots[slot] = node;
            }
            else
            {
                slot = slots.Count;
                slots.Add(node);
            }

            slotOf[node.id] = slot;
        }

        public void Remove(int id)
        {
            if (!slotOf.Remove(id, out var slot))
                return;
            slots[slot] = null;
            freed.Push(slot);
        }

        public AStar.block Min()
        {
            AStar.block? best = null;
            foreach (var node in slots)
            {
                if (node != null && (best == null || node.f < best.f))
                    best = node;
            }

            return best!;
        }
    }
}
