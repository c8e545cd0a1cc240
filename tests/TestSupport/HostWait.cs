using Engine;

namespace TestSupport;

/// <summary>Steps frames while work on other threads (file reads, HTTP) finishes, bounded in wall time.</summary>
public static class HostWait
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
