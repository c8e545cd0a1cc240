using System.Security.Cryptography;
using Engine;

namespace Framework;

/// <summary>
/// One downloadable file: fetched from the server folder of its version, then accepted only if
/// the MD5 of its bytes matches. The body streams to a part file beside <see cref="savePath"/>
/// and is hashed while it arrives, so the write step only puts the finished file in place (one
/// rename: a kill at any moment leaves either the old file or the whole new one under the
/// name) and the check needs only the verdict.
/// </summary>
public sealed class UpdateFileItem
{
    public string name;
    public string md5;
    public UpdateVersion version;
    public int size;
    public bool isLoaded;
    /// <summary>Appended to <see cref="savePath"/> for the body while it downloads.</summary>
    public const string PartSuffix = ".downloading";

    private volatile int _state;
    private bool _md5Ok;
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

    private string partPath => savePath + PartSuffix;

    public long bytesDownloaded => www?.DownloadedBytes ?? 0;

    public void LoadFile()
    {
        state = UpdateFileList.STATE.loading;
        www = WebRequest.Get(UpdateFilePath.GetFilesPath(name, version.VerToString()));
        www.DownloadPath = partPath;
        www.BodyHashAlgorithm = HashAlgorithmName.MD5;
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
                PutInPlace();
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

    // The write: the body already lies complete in the part file and its digest is known, so only
    // a body that passes takes the file's place, in one rename; one that fails never appears
    // under the name, and the check deletes it with whatever was there. A refused rename also
    // goes to the check, which fails the item.
    private void PutInPlace()
    {
        var digest = www?.BodyHash;
        long length = www?.DownloadedBytes ?? -1;
        _md5Ok = false;
        if (digest == null || !HexMatches(digest) || !LengthIs(partPath, length))
        {
            state = UpdateFileList.STATE.check;
            return;
        }
        try
        {
            File.Move(partPath, savePath, overwrite: true);
            _md5Ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Error("Cannot write " + savePath + ": " + e.Message);
        }
        state = UpdateFileList.STATE.check;
    }

    private bool HexMatches(byte[] digest) => string.Equals(Convert.ToHexString(digest), md5.Trim(), StringComparison.OrdinalIgnoreCase);

    private static bool LengthIs(string path, long length)
    {
        try { return new FileInfo(path).Length == length; }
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

    /// <summary>Deletes the file and any part of it left by an interrupted download.</summary>
    public void DeleteFile()
    {
        if (File.Exists(savePath)) File.Delete(savePath);
        if (File.Exists(partPath)) File.Delete(partPath);
    }
}
