using System.Diagnostics;

namespace Framework;

/// <summary>
/// Writes the saved list off the main thread, in order: each new text replaces the one waiting,
/// so the file always ends as the latest text and every write is atomic (<see cref="AtomicFile"/>).
/// The downloader rewrites the list after every finished file; doing that here keeps the frame
/// free. A text is posted as the function that makes it, called on the writer's thread only for
/// the text actually written. A post is written at once unless the last write is less than
/// <see cref="MinInterval"/> old; then the latest post is written when that much has passed.
/// Each replacement costs the file system a flush of the new file, and files that finish
/// every fraction of a millisecond would otherwise keep it busy with hundreds of lists that are
/// outdated as soon as they land. <see cref="Flush"/> writes what waits now and reports the
/// failure of a background write, if any.
/// </summary>
public sealed class SavedListWriter
{
    /// <summary>The shortest time between two background writes.</summary>
    public static readonly TimeSpan MinInterval = TimeSpan.FromMilliseconds(50);

    private readonly object _sync = new();
    // Held for every write, so writes never overlap and the newest text taken is written last.
    private readonly object _writeLock = new();
    private readonly string _path;
    private Func<string>? _pending;
    private bool _draining;
    private long _lastWrite;
    private Exception? _error;

    public SavedListWriter(string path) => _path = path;

    /// <summary>The failure of the last background write, once; null when all went well.</summary>
    public Exception? TakeError()
    {
        lock (_sync)
        {
            var e = _error;
            _error = null;
            return e;
        }
    }

    /// <summary>
    /// Queues the list's next content: <paramref name="text"/> is called later on the writer's
    /// thread, so it must read only state that is safe to read from there.
    /// </summary>
    public void Post(Func<string> text)
    {
        lock (_sync)
        {
            _pending = text;
            if (_draining) return;
            _draining = true;
        }
        _ = Task.Run(Drain);
    }

    private async Task Drain()
    {
        while (true)
        {
            TimeSpan wait;
            lock (_sync)
            {
                // Deciding to stop and clearing the flag happen together, so a post never
                // finds a drain that is about to end and waits for nobody.
                if (_pending == null) { _draining = false; return; }
                wait = MinInterval - Stopwatch.GetElapsedTime(_lastWrite);
            }
            if (wait > TimeSpan.Zero) await Task.Delay(wait).ConfigureAwait(false);
            else lock (_writeLock) WritePending();
        }
    }

    // The caller holds _writeLock.
    private void WritePending()
    {
        Func<string>? text;
        lock (_sync)
        {
            text = _pending;
            _pending = null;
        }
        if (text == null) return;
        try { AtomicFile.WriteAllText(_path, text()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_sync) _error = e;
        }
        lock (_sync) _lastWrite = Stopwatch.GetTimestamp();
    }

    /// <summary>Writes the queued text now, if any; throws the failure of a background write.</summary>
    public void Flush()
    {
        lock (_writeLock) WritePending();
        var e = TakeError();
        if (e != null) throw e;
    }

    /// <summary>Writes <paramref name="text"/> now in place of anything queued (which it supersedes).</summary>
    public void WriteNow(string text)
    {
        lock (_writeLock)
        {
            lock (_sync) _pending = null;
            var e = TakeError();
            if (e != null) throw e;
            AtomicFile.WriteAllText(_path, text);
        }
    }
}
