using Engine;

namespace Framework;

/// <summary>
/// The timer service: runs actions after a delay, a number of times or until removed, measured in
/// milliseconds of scaled game time and examined once per frame on the main thread.
/// </summary>
public sealed class DelayTool : Component
{
    private static readonly AppService<DelayTool> Service = AppService.UnderManager<DelayTool>("DelayTool");

    /// <summary>The service, created on first use under "Manager"; null after it was destroyed.</summary>
    public static DelayTool? ins => Service.Get();

    public readonly List<DelayItem> delays = new();
    public int idIndex;
    public int round;
    public int runIndex;

    /// <summary>
    /// Runs <paramref name="func"/> after <paramref name="delay"/> ms and then every <paramref name="delay"/> ms;
    /// <paramref name="count"/> &gt; 0 limits the runs, otherwise it repeats; <paramref name="totalTime"/> &gt; 0 ms
    /// ends the repetition once that much time has passed. Returns the item's id.
    /// </summary>
    public int AddDelay(Action func, int delay = 0, int count = 1, int totalTime = 0)
    {
        var id = NextId();
        var item = PoolMgr.delayData.Get()!;
        item.SetData(id, delay * 0.001f, func, count, totalTime * 0.001f);
        delays.Add(item);
        return id;
    }

    /// <summary>Removes the first item whose action equals <paramref name="func"/> (same target and method).</summary>
    public bool RemoveDelay(Action func)
    {
        for (int i = 0; i < delays.Count; i++)
            if (Equals(delays[i].func, func)) { RemoveAt(i); return true; }
        return false;
    }

    public bool RemoveDelay(int id)
    {
        for (int i = 0; i < delays.Count; i++)
            if (delays[i].id == id) { RemoveAt(i); return true; }
        return false;
    }

    private void RemoveAt(int index)
    {
        var item = delays[index];
        delays.RemoveAt(index);
        PoolMgr.delayData.Release(item);
        if (runIndex >= index) runIndex--;
    }

    private int NextId()
    {
        while (true)
        {
            idIndex++;
            if (idIndex == int.MaxValue)
            {
                idIndex = 0;
                round++;
            }
            // Collisions are only possible once the counter has wrapped; before that no scan is needed.
            if (round == 0) return idIndex;
            bool taken = false;
            for (int i = 0; i < delays.Count; i++)
                if (delays[i].id == idIndex) { taken = true; break; }
            if (!taken) return idIndex;
        }
    }

    protected override void Update()
    {
        float now = Engine.Time.GameTime;
        for (int i = 0; i < delays.Count; i++)
        {
            var item = delays[i];
            if (!(item.time < now)) continue;
            runIndex = i;
            int id = item.id;
            try { item.func?.Invoke(); }
            catch (Exception e) { Loger.Error(e); }

            if (runIndex < i)
            {
                // Something the action did removed this item or an earlier one. A pooled item may
                // already be reused by a new timer, so identity is checked by id as well.
                bool present = item.id == id && runIndex >= 0 && runIndex < delays.Count && delays[runIndex] == item;
                if (!present && item.id == id)
                {
                    var at = delays.IndexOf(item);
                    if (at >= 0) { runIndex = at; present = true; }
                }
                if (!present) { i = runIndex; continue; }
                i = runIndex;
            }

            bool finished = false;
            if (item.count > 0)
            {
                item.num++;
                finished = item.num >= item.count;
            }
            if (!finished)
            {
                // The next firing keeps the item's own cadence rather than counting from now.
                item.time += item.delay;
                if (item.totalTime > 0 && now - item.start >= item.totalTime) finished = true;
            }
            if (finished)
            {
                delays.RemoveAt(i);
                PoolMgr.delayData.Release(item);
                i--;
            }
        }
    }

    /// <summary>One scheduled action.</summary>
    public sealed class DelayItem : IObjectPoolItem
    {
        public int id;
        public float start;
        public float time;
        public float delay;
        public float totalTime;
        public int num;
        public int count;
        public Action? func;

        public void Init() { }

        public void Clear() => func = null;

        /// <summary>Fills the record; <paramref name="delay"/> and <paramref name="totalTime"/> are seconds.</summary>
        public DelayItem SetData(int id, float delay, Action func, int count, float totalTime)
        {
            var now = Engine.Time.GameTime;
            this.id = id;
            start = now;
            this.delay = delay;
            this.totalTime = totalTime;
            num = 0;
            this.count = count;
            time = now + delay;
            this.func = func;
            return this;
        }
    }
}
