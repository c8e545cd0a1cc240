namespace Framework;

/// <summary>
/// Writes the saved list off the main thread, in order: each new text replaces the one waiting,
/// so the file always ends as the latest text and every write is atomic (<see cref="AtomicFile"/>).
/// The downloader rewrites the list after every finished file; doing that here keeps the frame
/// free. A text is posted as the function that makes it, called on the writer's thread only for
/// the text actually written, so a burst of posts costs the main thread nothing and builds one
/// list, not one per post. <see cref="Flush"/> waits for the pending write and reports its failure, if any.
/// </summary>
public sealed class SavedListWriter
{
    private readonly object _sync = new();
    private readonly string _path;
    private Func<string>? _pending;
    private Task _running = Task.CompletedTask;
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
            bool idle = _pending == null && _running.IsCompleted;
            _pending = text;
            if (idle) _running = Task.Run(Drain);
        }
    }

    private void Drain()
    {
        while (true)
        {
            Func<string> text;
            lock (_sync)
            {
                if (_pending == null) return;
                text = _pending;
                _pending = null;
            }
            try { AtomicFile.WriteAllText(_path, text()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_sync) _error = e;
            }
        }
    }

    /// <summary>Waits until every queued text is on disk; throws the failure of a background write.</summary>
    public void Flush()
    {
        while (true)
        {
            Task t;
            lock (_sync)
            {
                if (_pending == null && _running.IsCompleted) break;
                t = _running;
                if (t.IsCompleted) { _running = t = Task.Run(Drain); }
            }
            t.Wait();
        }
        var e = TakeError();
        if (e != null) throw e;
    }

    /// <summary>Writes <paramref name="text"/> now, after anything queued.</summary>
    public void WriteNow(string text)
    {
        Flush();
        AtomicFile.WriteAllText(_path, text);
    }
}
