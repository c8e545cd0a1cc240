using Engine;

namespace Framework;

public sealed partial class AppUpdate
{
    protected override void Update()
    {
        switch (state)
        {
            case STATE.start:
            case STATE.saved_load:
                delayReTry = 0;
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
                var url = UpdateFilePath.ServerVersionPath();
                FileLoader.LoadFile(url, (WebRequest www) =>
                {
                    if (www.Result != WebRequestResult.Success)
                    {
                        OnError("获取服务器版本号出错：" + www.Error);
                        Loger.Error("获取服务器版本号出错:" + www.Error + " url:" + url + " data:" + www.Text);
                        serverVer = new UpdateVersion("");
                    }
                    else serverVer = new UpdateVersion(www.Text);
                });
                break;
            case STATE.check_ver:
                if (serverVer != null) CheckVersion();
                break;
            case STATE.server_file_load:
                if (server == null)
                {
                    OnInfo("获取更新文件列表中...");
                    server = new UpdateFileList(UpdateFilePath.ServerFileListPath(serverVer!.VerToString(), loadPackage));
                    StartCoroutine(server.LoadSigned(ClientSettings.ins.ContentPublicKey, OnError, "获取远程更新文件失败"));
                }
                if (server.state == UpdateFileList.STATE.loaded) state = STATE.file_load;
                else if (server.state == UpdateFileList.STATE.error) state = STATE.error;
                break;
            case STATE.file_load:
                FileLoad();
                break;
            case STATE.error:
                delayReTry += Time.DeltaTime;
                if (delayReTry >= 5)
                {
                    server = null;
                    stream = null;
                    saved = null;
                    uploader?.Stop();
                    uploader = null;
                    state = STATE.saved_load;
                }
                break;
            case STATE.complete:
                VerPackage = Math.Max(loadPackage, VerPackage);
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
            if (!isLoadFile)
            {
                EventMgr.ins.DispatchFloat(APP_UPDATE_DOWN_INFO, uploader.maxSize);
                state = STATE.none;
            }
            return;
        }
        if (!isLoadFile) return;
        OnInfo(uploader.info);
        uploader.Tick();
    }

    /// <summary>Compares the server, saved and shipped versions and picks the next state.</summary>
    public void CheckVersion()
    {
        var sv = serverVer!;
        var shipped = stream!.version;
        VerServer = sv.VerToString();
        loadPackage = Math.Max(loadPackage, sv.package);
        // A saved list that is missing or has no version line (0.0.0) holds nothing to go by.
        clientVer = saved != null && saved.version.apk_version != 0 && saved.version.cdn_version >= shipped.cdn_version ? saved.version : shipped;
        VerSaved = clientVer.VerToString();
        VerPackage = clientVer.loadingPackage != 0 ? clientVer.loadingPackage : clientVer.package;
        loadPackage = Math.Max(loadPackage, VerPackage);

        if (sv.apk_version == 0)
        {
            OnInfo("获取当前版本号出错");
            state = STATE.error;
        }
        else if (shipped.apk_version < sv.apk_version)
        {
            OnInfo("当前版本需要更新，请访问官网下载安装。");
            state = STATE.end;
        }
        else if (sv.apk_version < shipped.apk_version)
        {
            if (DeleteSavedFiles(shipped.AllToString())) state = STATE.complete;
        }
        else if (sv.cdn_version != -1 && clientVer.cdn_version >= sv.cdn_version && (saved?.isUpdateComplete() ?? true))
        {
            if (sv.cdn_version < clientVer.cdn_version)
            {
                // The server went back: what is held now is the shipped content, so say so; the
                // next start then fetches the server's list if it is ahead of the shipped one.
                if (DeleteSavedFiles(shipped.AllToString())) state = STATE.complete;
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
            OnError("保存更新列表失败：" + e.Message);
            state = STATE.error;
            return false;
        }
        UpdateDownLoad.UpdateSavedList();
        saved = UpdateTool.saved;
        return true;
    }
}
