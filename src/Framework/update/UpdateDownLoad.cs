using System.Text;

namespace Framework;

/// <summary>
/// Turns the server, shipped and saved lists into the files to fetch, deletes obsolete downloads,
/// fetches the missing files with at most <see cref="threadSize"/> requests in flight and records
/// each finished file in the saved list at once, so an interrupted update resumes where it
/// stopped. Ticked by its <see cref="AppUpdate"/> once per frame on the main thread.
/// </summary>
public sealed class UpdateDownLoad
{
    public readonly List<UpdateFileItem> updates = new();
    public readonly List<UpdateFileItem> oldsave = new();
    public readonly List<UpdateFileItem> deletes = new();
    public List<UpdateFileItem> download = new();
    public readonly AppUpdate tool;
    public readonly List<UpdateFileItem> currLoadItem = new();
    public readonly UpdateVersion serverVersion;
    public int index;
    private readonly int _maxSize;
    public int loadedSize;
    public int threadSize;
    private bool _started;
    private SavedListWriter? _writer;
    private Func<string>? _savedTextPartial;

    public UpdateDownLoad(AppUpdate tool, int threadSize, UpdateFileList server, UpdateFileList? client, UpdateFileList? saved, bool isDelOld)
    {
        this.tool = tool;
        this.threadSize = Math.Max(1, threadSize);
        serverVersion = server.version;
        foreach (var name in server.files.keys)
        {
            var item = server.files.Get(name);
            if (client != null && client.files.values.TryGetValue(item.name, out var shipped) && shipped.md5 == item.md5) continue;
            if (saved != null && saved.files.values.TryGetValue(item.name, out var had) && had.md5 == item.md5) item.isLoaded = had.isLoaded;
            updates.Add(item);
        }
        if (saved != null)
        {
            var inUpdates = new HashSet<string>(updates.Select(u => u.name), StringComparer.Ordinal);
            foreach (var name in saved.files.keys)
            {
                var item = saved.files.Get(name);
                if (isDelOld) { if (!server.files.ContainsKey(item.name)) deletes.Add(item); }
                else if (!inUpdates.Contains(item.name)) oldsave.Add(item);
            }
        }
        download = Missing();
        foreach (var item in download) _maxSize += item.size;
        index = 0;
    }

    public float maxSize => _maxSize;

    /// <summary>Bytes finished plus the bytes received so far by the running requests.</summary>
    public float currentSize
    {
        get
        {
            long sum = loadedSize;
            foreach (var item in currLoadItem) sum += item.isLoaded ? item.size : item.bytesDownloaded;
            return sum;
        }
    }

    /// <summary>Always empty: the downloader has no status of its own beyond its events.</summary>
    public string info => "";

    private List<UpdateFileItem> Missing() => updates.Where(u => !u.isLoaded || !u.ExistsFile()).ToList();

    public void DeleteOldFile()
    {
        foreach (var item in deletes)
        {
            try { item.DeleteFile(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Loger.Error("Cannot delete " + item.savePath + ": " + e.Message); }
        }
    }

    public void Stop()
    {
        foreach (var item in currLoadItem) item.Stop();
        currLoadItem.Clear();
        FlushSaved();
    }

    /// <summary>One frame of the download; moves the state machine to error or complete through <see cref="AppUpdate.ChangeState"/>.</summary>
    public void Tick()
    {
        if (!_started)
        {
            _started = true;
            // The list records the files about to be fetched as they now stand (a changed md5 as
            // not complete) before the first of them is replaced.
            if (download.Count > 0 && !SaveSavedFile(false)) return;
        }
        while (currLoadItem.Count < threadSize && index < download.Count) currLoadItem.Add(download[index++]);
        if (currLoadItem.Count > 0)
        {
            tool.OnProgress(currentSize, maxSize);
            for (int i = currLoadItem.Count - 1; i >= 0; i--)
            {
                var item = currLoadItem[i];
                switch (item.state)
                {
                    case UpdateFileList.STATE.none:
                        item.LoadFile();
                        break;
                    case UpdateFileList.STATE.error:
                        // The download stops here: what finished so far goes on disk now, not
                        // after the writer's pause.
                        FlushSaved();
                        tool.OnError("加载文件失败：" + item.name);
                        tool.ChangeState(UpdateFileList.STATE.loaded, AppUpdate.STATE.error, AppUpdate.STATE.error);
                        return;
                    case UpdateFileList.STATE.loaded:
                        if (!SaveSavedFile(false)) return;
                        loadedSize += item.size;
                        currLoadItem.RemoveAt(i);
                        break;
                    default:
                        // A step that finishes at once (request done, write started, check passed)
                        // is followed by the next in the same frame, so no frame is lost per file.
                        UpdateFileList.STATE before;
                        do
                        {
                            before = item.state;
                            item.Tick();
                        } while (item.state != before && item.state is UpdateFileList.STATE.writewait or UpdateFileList.STATE.check);
                        if (item.state == UpdateFileList.STATE.loaded) i++;
                        break;
                }
            }
            // Slots freed this frame take their next file now rather than a frame later.
            while (currLoadItem.Count < threadSize && index < download.Count)
            {
                var next = download[index++];
                currLoadItem.Add(next);
                if (next.state == UpdateFileList.STATE.none) next.LoadFile();
            }
            return;
        }
        if (index < download.Count) return;
        var missing = Missing();
        if (missing.Count > 0)
        {
            download = missing;
            index = 0;
            return;
        }
        tool.OnProgress(currentSize, maxSize);
        tool.OnInfo("更新完成");
        if (!SaveSavedFile(true)) return;
        UpdateSavedList();
        tool.ChangeState(UpdateFileList.STATE.loaded, AppUpdate.STATE.complete, AppUpdate.STATE.complete);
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
            tool.OnError("保存更新列表失败：" + e.Message);
            tool.ChangeState(UpdateFileList.STATE.loaded, AppUpdate.STATE.error, AppUpdate.STATE.error);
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
