/*
 * Exercises SavedListWriter, which takes functions that build the text and writes the result in
 * the background, on Flush or at once through WriteNow. Both tests use a real file in a temporary
 * folder.
 */
using TestSupport;

namespace Framework.Tests.Update;

public class SavedListWriterTests
{
    [Fact]
    public void Posts_land_in_the_background_a_burst_builds_few_lists_and_flush_writes_the_latest()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "updated.txt");
        var writer = new SavedListWriter(path);
        writer.Post(() => "first");
        // Post returns before the file exists, so the test polls, for ten seconds at most.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(File.Exists(path) && File.ReadAllText(path) == "first") && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.Equal("first", File.ReadAllText(path));

        int built = 0;
        for (int i = 1; i <= 200; i++)
        {
            var text = "list " + i;
            // The counter is interlocked because the writer may run the function on another
            // thread.
            writer.Post(() => { Interlocked.Increment(ref built); return text; });
        }
        writer.Flush();
        Assert.Equal("list 200", File.ReadAllText(path));
        // Superseded texts are never built: only the ones actually written are.
        Assert.InRange(built, 1, 20);
        Assert.False(File.Exists(path + ".tmp"));

        writer.Post(() => "stale");
        writer.WriteNow("final");
        // Three intervals give a late background write time to show itself; "stale" must not
        // overwrite "final".
        Thread.Sleep(SavedListWriter.MinInterval * 3);
        Assert.Equal("final", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_background_write_is_reported_by_the_next_flush()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "updated.txt");
        // A folder occupying the file's name makes the write fail.
        Directory.CreateDirectory(path);
        var writer = new SavedListWriter(path);
        writer.Post(() => "text");
        Assert.ThrowsAny<IOException>(() => writer.Flush());
    }
}
