using Engine;

namespace Framework;

public sealed partial class AppUpdate
{
    // A step that finishes at once hands over to the next in the same frame, so the update
    // spends frames only where it waits for something. The retry wait and a failure's first
    // report keep their frame of their own.
    protected override void Update()
    {
        for (int i = 0; i < 10; i++)
        {
            var before = state;
            Step();
            if (state == before || state is STATE.error or STATE.none || _ended) break;
        }
    }

    // The signed list arrives in the routine phase, after the frame step: take it up in this
    // frame's late step rather than a frame later.
    protected override void LateUpdate()
    {
        if (state == STATE.server_file_load && server?.state is UpdateFileList.STATE.loaded or UpdateFileList.STATE.error) Update();
    }

    private void Step()
    {
        switch (state)
        {
            case STATE.start:
            case STATE.saved_load:
                delayReTry = 0;
                _failShown = false;
                if (saved == null)
                {
                    OnInfo("检查版本号...");
                    saved = new UpdateFileList(UpdateFilePath.UpdatedFileListPath(true));
                    StartCoroutine(saved.Load());
                    UpdateTool.saved = saved;
                }
                // A missing saved list fails to load and stays empty: nothing was downloaded yet.
                if (saved.state is UpdateFileList.STATE.loaded or UpdateFileList.STATE.error) state = STATE.stream_load;
                break;
            case STATE.stream_load:
                if (stream == null)
                {
                    stream = new UpdateFileList(UpdateFilePath.StreamFileListPath(true));
                    StartCoroutine(stream.Load(OnError, "本地文件列表读取失败"));
                    UpdateTool.stream = stream;
                }
                if (stream.state == UpdateFileList.STATE.loaded) state = STATE.server_ver_load;
                else if (stream.state == UpdateFileList.STATE.error) state = STATE.error;
                break;
            case STATE.server_ver_load:
                state = STATE.check_ver;
                serverVer = null;
                _versionRequest?.Dispose();
                _versionRequest = WebRequest.Get(UpdateFilePath.ServerVersionPath());
                _versionRequest.SendWebRequest();
                break;
            case STATE.check_ver:
                if (serverVer == null && _versionRequest is { IsDone: true } www) VersionArrived(www);
                if (serverVer != null) CheckVersion();
                break;
            case STATE.server_file_load:
                if (server == null)
                {
                    OnInfo("获取更新文件列表中...");
                    server = new UpdateFileList(UpdateFilePath.ServerFileListPath(serverVer!.VerToString(), loadPackage));
                    StartCoroutine(server.LoadSigned(ClientSettings.ins.ContentPublicKey));
                }
                if (server.state == UpdateFileList.STATE.loaded) CheckServerList();
                else if (server.state == UpdateFileList.STATE.error)
                {
                    Loger.Error("加载失败:" + server.path);
                    // Unreachable or missing: say which; fetched but not trusted: say that.
                    if (server.lastFailure != null) Fail(server.lastFailure, "获取远程更新文件失败：");
                    else Fail(new UpdateFailure(UpdateFailure.Kind.Untrusted, "", "File list refused, " + server.error + ": " + server.path));
                }
                break;
            case STATE.file_load:
                FileLoad();
                break;
            case STATE.error:
                if (!_failShown)
                {
                    _failShown = true;
                    failCount++;
                    _retryDelay = RetryDelay(failCount);
                    EventMgr.ins.Dispatch(APP_UPDATE_FAIL, new EventData(CanEnterOffline() ? 1 : 0, _lastError, _retryDelay));
                }
                delayReTry += Time.DeltaTime;
                if (delayReTry >= _retryDelay)
                {
                    server = null;
                    stream = null;
                    saved = null;
                    uploader?.Stop();
                    uploader = null;
                    _confirmNewApp = false;
                    _spaceChecked = false;
                    state = STATE.saved_load;
                }
                break;
            case STATE.complete:
                if (!_offline) VerPackage = Math.Max(loadPackage, VerPackage);
                failCount = 0;
                if (isGameStart)
                {
                    OnComplete("初始化游戏数据，请耐心等待！");
                    try { AppConfig.ins.GameStartFunc(); }
                    catch (Exception e) { Loger.Error(e); }
                }
                state = STATE.end;
                break;
            case STATE.end:
                if (_ended) break;
                _ended = true;
                Node.Destroy(Node);
                if (ins == this) ins = null;
                break;
        }
    }

    private WebRequest? _versionRequest;

    private void VersionArrived(WebRequest www)
    {
        _versionRequest = null;
        using (www)
        {
            if (www.Result != WebRequestResult.Success)
            {
                var why = UpdateFailure.From(www, UpdateFilePath.VERSION_PATH);
                Loger.Error("获取服务器版本号出错:" + www.Error + " url:" + www.Url + " data:" + Shorten(www.Text));
                Fail(why, "获取服务器版本号出错：");
                return;
            }
            serverVer = new UpdateVersion(www.Text);
            if (serverVer.error != null) Loger.Error(UpdateFilePath.VERSION_PATH + ": " + serverVer.error);
        }
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";

    // The signed list decides; version.txt only pointed at it. Its own version line must be the
    // version announced, and never older than what the client holds, or a replayed list of an
    // earlier release would roll content back.
    private void CheckServerList()
    {
        var listed = server!.version;
        var announced = serverVer!;
        string? refused = null;
        if (listed.apk_version == 0) refused = "the list names no valid version";
        // A server at content version -1 serves its current list under that name on every start.
        else if (announced.cdn_version == -1 ? listed.apk_version != announced.apk_version : listed.VerToString() != announced.VerToString())
            refused = $"the list is version {listed.VerToString()}, version.txt announced {announced.VerToString()}";
        else if (listed.cdn_version != -1 && UpdateVersion.Compare(listed, clientVer) < 0)
            refused = $"the list is version {listed.VerToString()}, older than the {clientVer.VerToString()} held";
        if (refused != null)
        {
            Fail(new UpdateFailure(UpdateFailure.Kind.Untrusted, "", "File list refused, " + refused + ": " + server.path));
            return;
        }
        if (_confirmNewApp)
        {
            // A signed list of a newer package version: this application really is too old.
            OnInfo("当前版本需要更新，请访问官网下载安装。");
            state = STATE.end;
            return;
        }
        state = STATE.file_load;
    }

    private void FileLoad()
    {
        if (uploader == null)
        {
            var sv = server!.version;
            sv.loadingPackage = loadPackage;
            sv.package = Math.Max(clientVer.package, loadPackage);
            if (delOldState == -1) delOldState = loadPackage >= clientVer.package ? 1 : 0;
            uploader = new UpdateDownLoad(this, threadSize, server, stream, saved, delOldState == 1);
            uploader.DeleteOldFile();
            if (uploader.download.Count == 0)
            {
                // Nothing to fetch still changes what is held: removed files and files that went
                // back to their shipped copy must leave the saved list, and the version moves on.
                if (!uploader.SaveSavedFile(true)) return;
                UpdateDownLoad.UpdateSavedList();
                state = STATE.complete;
                return;
            }
            FreeSpaceShort = SpaceLacking(uploader.BytesToFetch());
            if (!isLoadFile)
            {
                EventMgr.ins.DispatchFloat(APP_UPDATE_DOWN_INFO, uploader.maxSize);
                state = STATE.none;
                return;
            }
        }
        if (!isLoadFile) return;
        if (!_spaceChecked)
        {
            _spaceChecked = true;
            // Asked again at the start: the player may have freed space while the prompt was up.
            FreeSpaceShort = SpaceLacking(uploader.BytesToFetch());
            if (FreeSpaceShort > 0)
            {
                Fail(new UpdateFailure(UpdateFailure.Kind.DiskFull, "", $"The update needs {uploader.BytesToFetch()} bytes, {FreeSpaceShort} more than are free"));
                return;
            }
        }
        OnInfo(uploader.info);
        uploader.Tick();
    }

    private bool _spaceChecked;

    /// <summary>Bytes the writable folder lacks for <paramref name="bytes"/> more (with a little room for the lists), 0 when enough or unknown.</summary>
    public static long SpaceLacking(long bytes)
    {
        const long Margin = 1 << 20;
        try
        {
            var root = Path.GetPathRoot(Path.GetFullPath(Application.PersistentDataPath));
            var dir = Application.PersistentDataPath;
            // The drive of the folder itself (a mount point below the root counts).
            var free = new DriveInfo(Directory.Exists(dir) ? dir : root ?? "/").AvailableFreeSpace;
            return Math.Max(0, bytes + Margin - free);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
    }

    /// <summary>Compares the server, saved and shipped versions and picks the next state.</summary>
    public void CheckVersion()
    {
        var sv = serverVer!;
        var shipped = stream!.version;
        VerServer = sv.VerToString();
        loadPackage = Math.Max(loadPackage, sv.package);
        // By full version: downloads made under an older application package are not ahead of
        // a newer package's shipped content just because their content number is higher.
        bool savedUsable = saved != null && saved.version.apk_version != 0 && UpdateVersion.Compare(saved.version, shipped) >= 0;
        clientVer = savedUsable ? saved!.version : shipped;
        // Downloads that belong to an older version than the shipped one: the server's list
        // decides which of them are still good.
        bool staleSaved = !savedUsable && saved != null && saved.files.Count > 0;
        VerSaved = clientVer.VerToString();
        VerPackage = clientVer.loadingPackage != 0 ? clientVer.loadingPackage : clientVer.package;
        loadPackage = Math.Max(loadPackage, VerPackage);

        if (sv.apk_version == 0)
        {
            OnError("获取当前版本号出错");
            state = STATE.error;
        }
        else if (shipped.apk_version < sv.apk_version)
        {
            // Only a hint until the signed list of that version confirms it.
            _confirmNewApp = true;
            state = STATE.server_file_load;
        }
        else if (sv.apk_version < shipped.apk_version)
        {
            // The server is behind the installed package. Downloads older than the package go
            // in any case; newer ones are kept, since an unsigned version file alone never
            // throws content away.
            if (staleSaved)
            {
                if (DeleteSavedFiles(shipped.AllToString())) state = STATE.complete;
            }
            else
            {
                Loger.Warn($"The server announces {sv.VerToString()}, older than the installed {shipped.VerToString()}; keeping {clientVer.VerToString()}");
                state = STATE.complete;
            }
        }
        else if (!staleSaved && sv.cdn_version != -1 && clientVer.cdn_version >= sv.cdn_version && (saved?.isUpdateComplete() ?? true))
        {
            if (sv.cdn_version < clientVer.cdn_version)
            {
                // The server claims to have gone back. Rolling content back is never accepted
                // (a signed list older than the held one is refused), so play what is held.
                Loger.Warn($"The server announces {sv.VerToString()}, older than the {clientVer.VerToString()} held; keeping it");
                state = STATE.complete;
            }
            else state = loadPackage == VerPackage ? STATE.complete : STATE.server_file_load;
        }
        else state = STATE.server_file_load;
    }

    /// <summary>
    /// Deletes the file of every saved entry, then makes <paramref name="version"/> the whole saved
    /// list and publishes that empty list, so no lookup points at a deleted file.
    /// </summary>
    public bool DeleteSavedFiles(string version)
    {
        try
        {
            if (saved != null)
                foreach (var name in saved.files.keys) saved.files.Get(name).DeleteFile();
            AtomicFile.WriteAllText(UpdateFilePath.UpdatedFileListPath(false), version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(UpdateFailure.Storage(e, UpdateFilePath.UPDATE_PATH, "保存更新列表失败：" + e.Message));
            return false;
        }
        UpdateDownLoad.UpdateSavedList();
        saved = UpdateTool.saved;
        return true;
    }
}
