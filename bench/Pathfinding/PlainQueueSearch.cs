/*
 * Finds a grid path with a best-first search over eight neighbours. Find expands one cell at a
 * time, queues its improved neighbours by estimated total cost, and follows parent links back once
 * the goal is taken from the queue. Its buffers belong to the instance, so one instance can run
 * only one search at a time.
 */
using Framework;

namespace Bench.Pathfinding;

/// <summary>
/// The same search (costs, heuristic from the expanded node, update rule) over the standard
/// PriorityQueue, ignoring which of several equal nodes comes first, with buffers reused across
/// searches: the speed limit for a heap-based search of this kind.
/// </summary>
public sealed class PlainQueueSearch
{
    private readonly PriorityQueue<int, int> queue = new();
    private int[] mark = [];
    private int[] g = [];
    private int[] f = [];
    private int[] parent = [];
    private int open;

    public List<Point> Find(List<bool[]> grid, int sx, int sy, int ex, int ey)
    {
        if (sx == ex && sy == ey)
            return [new Point(sx, sy)];
        int w = grid.Count, h = grid[0].Length, n = w * h;
        if (mark.Length < n)
        {
            mark = new int[n];
            g = new int[n];
            f = new int[n];
            parent = new int[n];
        }

        // Marks replace clearing the arrays: open means queued, open + 1 means expanded, and
        // anything lower is left from earlier searches. The first search uses 2 and 3, the next 4
        // and 5.
        open += 2;
        queue.Clear();
        int px = sx, py = sy, pid = sx + sy * w, pg = 0;
        parent[pid] = -1;
        mark[pid] = open + 1;
        while (true)
        {
            var dx = Math.Abs(px - ex);
            var dy = Math.Abs(py - ey);
            // With dx = 5 and dy = 2 this gives 2 * 14 + 3 * 10 = 58.
            var hp = Math.Min(dx, dy) * 14 + Math.Abs(dx - dy) * 10;
            for (var x = Math.Max(0, px - 1); x <= Math.Min(w - 1, px + 1); x++)
            {
                var column = grid[x];
                for (var y = Math.Max(0, py - 1); y <= Math.Min(h - 1, py + 1); y++)
                {
                    if (!column[y])
                        continue;
                    var id = x + y * w;
                    if (mark[id] == open + 1)
                        continue;
                    var ng = pg + (x == px || y == py ? 10 : 11);
                    var nf = ng + hp;
                    if (mark[id] == open && f[id] <= nf)
                        continue;
                    mark[id] = open;
                    g[id] = ng;
                    f[id] = nf;
                    parent[id] = pid;
                    queue.Enqueue(id, nf);
                }
            }

            while (true)
            {
                // An empty queue means the goal cannot be reached.
                if (!queue.TryDequeue(out pid, out var pf))
                    return null;
                // An improved cell is queued again and its old entry stays behind; such entries
                // fail this test and are dropped.
                if (mark[pid] == open && f[pid] == pf)
                    break;
            }

            mark[pid] = open + 1;
            px = pid % w;
            py = pid / w;
            if (px == ex && py == ey)
                break;
            pg = g[pid];
        }

        var path = new List<Point>();
        for (var id = pid; id != -1; id = parent[id])
            path.Add(new Point(id % w, id / w));
        path.Reverse();
        return path;
    }
}
