using System.Collections.Concurrent;
using System.Text;

namespace Framework;

/// <summary>
/// Turns the server, shipped and saved lists into the files to fetch, deletes obsolete downloads,
/// fetches the missing files with at most <see cref="threadSize"/> downloads in flight and records
/// each finished file in the saved list at once, so an interrupted update resumes where it
/// stopped. Each download slot runs on a worker and takes its next file the moment one ends, so
/// throughput does not depend on the frame rate; the per-frame <see cref="Tick"/> on the main
/// thread only records finished files, publishes progress and reports the outcome.
/// </summary>
public sealed class UpdateDownLoad
{
    public readonly List<UpdateFileItem> updates = new();
    public readonly List<UpdateFileItem> oldsave = new();
    public readonly List<UpdateFileItem> deletes = new();
    public List<UpdateFileItem> download = new();
    public readonly AppUpdate tool;
    /// <summary>The files being fetched now; changed by the workers, so read it under its own lock.</summary>
    public readonly List<UpdateFileItem> currLoadItem = new();
    public readonly UpdateVersion serverVersion;
    /// <summary>How many entries of <see cref="download"/> the slots have taken.</summary>
    public int index;
    private readonly long _maxSize;
    public int loadedSize;
    public int threadSize;
    private bool _started;
    private SavedListWriter? _writer;
    private Func<string>? _savedTextPartial;
    private readonly ConcurrentQueue<UpdateFileItem> _finished = new();
    private readonly List<Task> _slots = new();
    private CancellationTokenSource? _cancel;
    private long _doneBytes;
    private UpdateFileItem? _failed;
    private bool _reported;

    public UpdateDownLoad(AppUpdate tool, int threadSize, UpdateFileList server, UpdateFileList? client, UpdateFileList? saved, bool isDelOld)
    {
        this.tool = tool;
        this.threadSize = Math.Max(1, threadSize);
        serverVersion = server.version;
        var reverted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in server.files.keys)
        {
            var item = server.files.Get(name);
            if (client != null && client.files.values.TryGetValue(item.name, out var shipped) && shipped.md5 == item.md5)
            {
                // The shipped copy is current again: a download of an earlier version must go,
                // or lookups would keep preferring it.
                if (saved != null && saved.files.values.TryGetValue(item.name, out var stale))
                {
                    deletes.Add(stale);
                    reverted.Add(item.name);
                }
                continue;
            }
            if (saved != null && saved.files.values.TryGetValue(item.name, out var had) && had.md5 == item.md5) item.isLoaded = had.isLoaded;
            updates.Add(item);
        }
        if (saved != null)
        {
            var inUpdates = new HashSet<string>(updates.Select(u => u.name), StringComparer.Ordinal);
            foreach (var name in saved.files.keys)
            {
                var item = saved.files.Get(name);
                if (reverted.Contains(item.name)) continue;
                if (isDelOld) { if (!server.files.ContainsKey(item.name)) deletes.Add(item); }
                else if (!inUpdates.Contains(item.name)) oldsave.Add(item);
            }
        }
        download = Missing();
        foreach (var item in download) _maxSize += item.size;
        index = 0;
    }

    public float maxSize => _maxSize;

    /// <summary>Bytes of the files finished plus the bytes the running downloads hold on disk.</summary>
    public float currentSize
    {
        get
        {
            lock (currLoadItem)
            {
                long sum = _doneBytes;
                foreach (var item in currLoadItem) sum += item.isLoaded ? item.size : item.bytesDownloaded;
                return sum;
            }
        }
    }

    /// <summary>Always empty: the downloader has no status of its own beyond its events.</summary>
    public string info => "";

    /// <summary>The file whose failure stopped the download, or null.</summary>
    public UpdateFileItem? failed => _failed;

    private List<UpdateFileItem> Missing() => updates.Where(u => !u.isLoaded || !u.ExistsFile()).ToList();

    /// <summary>Bytes still to come: the total less what interrupted downloads already hold in their part files.</summary>
    public long BytesToFetch()
    {
        long sum = 0;
        foreach (var item in download)
        {
            long part = 0;
            try
            {
                var f = new FileInfo(item.savePath + UpdateFileItem.PartSuffix);
                if (f.Exists) part = Math.Min(f.Length, item.size);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            sum += item.size - part;
        }
        return sum;
    }

    public void DeleteOldFile()
    {
        foreach (var item in deletes)
        {
            try { item.DeleteFile(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Loger.Error("Cannot delete " + item.savePath + ": " + e.Message); }
        }
    }

    /// <summary>Stops every download (their parts stay for the next attempt) and writes what waits of the saved list.</summary>
    public void Stop()
    {
        _cancel?.Cancel();
        // The workers notice at their next read; wait for them so no file changes after this.
        try { Task.WaitAll(_slots.ToArray(), TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        lock (currLoadItem)
        {
            foreach (var item in currLoadItem) item.Stop();
            currLoadItem.Clear();
        }
        Drain(report: false);
        FlushSaved();
    }

    /// <summary>One frame of the download; moves the state machine to error or complete through <see cref="AppUpdate"/>.</summary>
    public void Tick()
    {
        if (_reported) return;
        if (!_started)
        {
            _started = true;
            // The list records the files about to be fetched as they now stand (a changed md5 as
            // not complete) before the first of them is replaced.
            if (download.Count > 0 && !SaveSavedFile(false)) return;
            StartSlots();
        }
        if (!Drain(report: true)) return;
        tool.OnProgress(currentSize, maxSize);
        if (_slots.Any(t => !t.IsCompleted)) return;
        // Every slot has ended: take what they finished after the drain above, then check that
        // nothing failed or went missing meanwhile.
        if (!Drain(report: true)) return;
        var missing = Missing();
        if (missing.Count > 0)
        {
            download = missing;
            StartSlots();
            return;
        }
        tool.OnInfo("更新完成");
        if (!SaveSavedFile(true)) return;
        UpdateSavedList();
        _reported = true;
        tool.ChangeState(UpdateFileList.STATE.loaded, AppUpdate.STATE.complete, AppUpdate.STATE.complete);
    }

    private void StartSlots()
    {
        _cancel?.Dispose();
        _cancel = new CancellationTokenSource();
        index = 0;
        _slots.Clear();
        var token = _cancel.Token;
        // One thread per slot, reading with blocking calls: under a busy machine a slot then waits
        // for the network only, not for its turn in the thread pool after every read.
        for (int i = 0; i < Math.Min(threadSize, download.Count); i++)
            _slots.Add(Task.Factory.StartNew(() => Slot(token), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    // A worker: takes the next file the moment the last one ends.
    private void Slot(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            int i = Interlocked.Increment(ref index) - 1;
            if (i >= download.Count) return;
            var item = download[i];
            lock (currLoadItem) currLoadItem.Add(item);
            try { item.Run(cancel); }
            catch (Exception e)
            {
                // Unexpected: still end the item, so the update reports it instead of waiting.
                item.failure = new UpdateFailure(UpdateFailure.Kind.NotWritable, item.name, e.ToString());
                item.state = UpdateFileList.STATE.error;
            }
            lock (currLoadItem)
            {
                currLoadItem.Remove(item);
                if (item.state == UpdateFileList.STATE.loaded) _doneBytes += item.size;
            }
            if (item.state != UpdateFileList.STATE.loaded)
            {
                // The first failure stops the others; theirs are only the echo of that stop.
                if (!cancel.IsCancellationRequested && Interlocked.CompareExchange(ref _failed, item, null) == null) _cancel?.Cancel();
                return;
            }
            _finished.Enqueue(item);
        }
    }

    // Main thread: records the files finished since the last frame; reports the failure, if any.
    // Returns false once the download has failed.
    private bool Drain(bool report)
    {
        bool changed = false;
        while (_finished.TryDequeue(out var item))
        {
            loadedSize += item.size;
            changed = true;
        }
        // Once the outcome is out, the list on disk is final: a late partial write would undo it.
        if (changed && !_reported && !SaveSavedFile(false)) return false;
        var failed = _failed;
        if (failed == null) return true;
        if (!report || _reported) return false;
        _reported = true;
        if (_slots.Count > 0)
        {
            try { Task.WaitAll(_slots.ToArray(), TimeSpan.FromSeconds(5)); }
            catch (AggregateException) { }
        }
        lock (currLoadItem) currLoadItem.Clear();
        // What finished so far goes on disk now, not after the writer's pause.
        FlushSaved();
        tool.Fail(failed.failure);
        return false;
    }

    /// <summary>The saved list's text: the server version with the package being loaded (lowered by one until final), then every entry.</summary>
    public string SavedText(bool isAll)
    {
        var sb = new StringBuilder();
        sb.Append(serverVersion.VerToString()).Append('.').Append(serverVersion.package).Append('.')
          .Append(isAll ? serverVersion.loadingPackage : serverVersion.loadingPackage - 1);
        foreach (var item in updates.Concat(oldsave))
            sb.Append("\r\n").Append(item.name).Append('\t').Append(item.md5).Append('\t').Append(item.size).Append('\t').Append(item.isLoaded ? "1" : "0");
        return sb.ToString();
    }

    /// <summary>
    /// Replaces the saved list file: the final list is written before this returns; the others are
    /// handed to a background writer in order (a failure there surfaces on the next save). The
    /// writer builds the text itself from the entries: their lists never change after
    /// construction and an entry's flag only ever turns on once its file is verified in place, so
    /// a text built a moment later than asked is still true, only fresher.
    /// A failure moves the machine to error with the reason on the status line.
    /// </summary>
    public bool SaveSavedFile(bool isAll)
    {
        try
        {
            _writer ??= new SavedListWriter(UpdateFilePath.UpdatedFileListPath(false));
            if (_writer.TakeError() is { } failed) throw failed;
            if (isAll) _writer.WriteNow(SavedText(true));
            else _writer.Post(_savedTextPartial ??= () => SavedText(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _reported = true;
            _cancel?.Cancel();
            tool.Fail(UpdateFailure.Storage(e, UpdateFilePath.UPDATE_PATH, "保存更新列表失败：" + e.Message));
            return false;
        }
    }

    /// <summary>Waits for queued saved-list writes (when the download stops or is dropped).</summary>
    public void FlushSaved()
    {
        try { _writer?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Loger.Error("保存更新列表失败：" + e.Message); }
    }

    /// <summary>Publishes the saved list just written as <see cref="UpdateTool.saved"/>.</summary>
    public static void UpdateSavedList()
    {
        var list = new UpdateFileList(UpdateFilePath.UpdatedFileListPath(true));
        var path = UpdateFilePath.UpdatedFileListPath(false);
        list.SetContent(File.Exists(path) ? File.ReadAllText(path) : "");
        UpdateTool.saved = list;
    }
}
