/*
 * Keeps a queue of build jobs and spends the object budget it is given on the oldest one, which
 * must finish or fail before the next begins.
 */
using Engine;

namespace Widgets;

/// <summary>Asynchronous creations, advanced by the stage with a budget of objects per frame, first come first served.</summary>
internal static class AsyncCreator
{
    private static readonly List<BuildJob> Jobs = new();

    public static int Pending => Jobs.Count;

    public static void Add(BuildJob job) => Jobs.Add(job);

    public static void Step(int budget)
    {
        while (budget > 0 && Jobs.Count > 0)
        {
            var job = Jobs[0];
            UIObject? result = null;
            try
            {
                job.Step(ref budget);
                // An unfinished job stays at the head, and the next call resumes it.
                if (!job.Done) return;
                result = job.Result;
            }
            catch (Exception e)
            {
                Log.Error($"Asynchronous creation of {job.Result.ResourceUrl} failed: {e.Message}");
                job.Result.Dispose();
            }
            // Dequeued before the callback runs; after a failure the callback receives null.
            Jobs.RemoveAt(0);
            try { job.Callback?.Invoke(result); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void Clear() => Jobs.Clear();
}
