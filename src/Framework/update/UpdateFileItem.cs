using System.Security.Cryptography;
using Engine;

namespace Framework;

/// <summary>
/// One downloadable file: fetched from the server folder of its version, written to the writable
/// folder asynchronously, then accepted only if the MD5 of its bytes matches. The write's
/// completion may arrive on a worker thread; it only closes the file and sets <see cref="state"/>.
/// </summary>
public sealed class UpdateFileItem
{
    public string name;
    public string md5;
    public UpdateVersion version;
    public int size;
    public bool isLoaded;
    private volatile int _state;
    private volatile bool _md5Ok;
    public WebRequest? www;

    public UpdateFileItem(string name, string md5, int size, bool isLoaded, UpdateVersion version)
    {
        this.name = name;
        this.md5 = md5;
        this.size = size;
        this.isLoaded = isLoaded;
        this.version = version;
    }

    public UpdateFileList.STATE state
    {
        get => (UpdateFileList.STATE)_state;
        set => _state = (int)value;
    }

    public string savePath => (UpdateFilePath.PersistentDataPath(false) + name).Replace('\\', '/');

    public long bytesDownloaded => www?.DownloadedBytes ?? 0;

    public void LoadFile()
    {
        state = UpdateFileList.STATE.loading;
        www = WebRequest.Get(UpdateFilePath.GetFilesPath(name, version.VerToString()));
        www.SendWebRequest();
    }

    /// <summary>The per-frame step of the download (main thread).</summary>
    public void Tick()
    {
        switch (state)
        {
            case UpdateFileList.STATE.loading:
                if (www == null) { state = UpdateFileList.STATE.none; return; }
                if (!www.IsDone) return;
                if (www.Result != WebRequestResult.Success)
                {
                    Loger.Error(www.Error);
                    state = UpdateFileList.STATE.error;
                    return;
                }
                state = UpdateFileList.STATE.writewait;
                var dir = Path.GetDirectoryName(savePath);
                try
                {
                    if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The writable folder refuses the file: fail this item, the update retries later.
                    Loger.Error("Cannot create " + dir + ": " + e.Message);
                    Stop();
                    state = UpdateFileList.STATE.error;
                }
                break;
            case UpdateFileList.STATE.writewait:
                state = UpdateFileList.STATE.writeing;
                StartWrite(www?.Data ?? Array.Empty<byte>());
                break;
            case UpdateFileList.STATE.check:
                Stop();
                if (ExistsFile() && _md5Ok)
                {
                    isLoaded = true;
                    state = UpdateFileList.STATE.loaded;
                }
                else
                {
                    DeleteFile();
                    state = UpdateFileList.STATE.error;
                }
                break;
        }
    }

    private void StartWrite(byte[] data)
    {
        FileStream fs;
        try { fs = new FileStream(savePath, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Error(e.Message);
            _md5Ok = false;
            state = UpdateFileList.STATE.check;
            return;
        }
        _md5Ok = false;
        // The bytes are hashed while they are written, off the main thread; the check then needs
        // only the verdict and the length of what landed on disk.
        var hash = Task.Run(() => HexMatches(MD5.HashData(data)));
        var write = fs.WriteAsync(data).AsTask();
        Task.WhenAll(write, hash).ContinueWith(t =>
        {
            // A failed write still goes to the check, which deletes what is there and fails the item.
            try { fs.Dispose(); } catch (IOException) { }
            _md5Ok = !write.IsFaulted && hash.Result && LengthIs(data.Length);
            state = UpdateFileList.STATE.check;
        }, TaskScheduler.Default);
    }

    private bool HexMatches(byte[] digest) => string.Equals(Convert.ToHexString(digest), md5.Trim(), StringComparison.OrdinalIgnoreCase);

    private bool LengthIs(long length)
    {
        try { return new FileInfo(savePath).Length == length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Stop()
    {
        if (www == null) return;
        www.Abort();
        www.Dispose();
        www = null;
    }

    public bool ExistsFile() => File.Exists(UpdateFilePath.PersistentDataPath(false) + name);

    public void DeleteFile()
    {
        if (File.Exists(savePath)) File.Delete(savePath);
    }
}
