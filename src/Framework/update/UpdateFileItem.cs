using System.Security.Cryptography;
using Engine;

namespace Framework;

/// <summary>
/// One downloadable file: fetched from the server folder of its version, then accepted only if
/// the MD5 of its bytes matches. The body streams to a part file beside <see cref="savePath"/>
/// and is hashed while it arrives; only a body that passes takes the file's place, in one rename,
/// so a kill at any moment leaves either the old file or the whole new one under the name, and a
/// body that fails leaves the previous verified copy where it was. An interrupted part is
/// continued with a byte range on the next attempt (<see cref="FileDownload"/>).
/// The whole download runs on a worker (<see cref="Run"/>); the worker only sets this
/// item's fields, which the main thread reads on its next frame.
/// </summary>
public sealed class UpdateFileItem
{
    public string name;
    public string md5;
    public UpdateVersion version;
    public int size;
    private volatile bool _isLoaded;
    /// <summary>Appended to <see cref="savePath"/> for the body while it downloads.</summary>
    public const string PartSuffix = ".downloading";

    /// <summary>No byte for this long fails the file (a stall); a body that keeps coming is never cut off.</summary>
    public static TimeSpan StallLimit = TimeSpan.FromSeconds(30);

    private volatile int _state;
    /// <summary>The running download, or none.</summary>
    public FileDownload? www;

    /// <summary>Why the last attempt failed, once it has; <see cref="UpdateFailure.Kind.None"/> otherwise.</summary>
    public UpdateFailure failure = UpdateFailure.None;

    public UpdateFileItem(string name, string md5, int size, bool isLoaded, UpdateVersion version)
    {
        this.name = name;
        this.md5 = md5;
        this.size = size;
        _isLoaded = isLoaded;
        this.version = version;
    }

    public bool isLoaded
    {
        get => _isLoaded;
        set => _isLoaded = value;
    }

    public UpdateFileList.STATE state
    {
        get => (UpdateFileList.STATE)_state;
        set => _state = (int)value;
    }

    public string savePath => (UpdateFilePath.PersistentDataPath(false) + name).Replace('\\', '/');

    private string partPath => savePath + PartSuffix;

    /// <summary>Bytes of this file that lie verified or downloaded on disk now (0 before the download starts); any thread.</summary>
    public long bytesDownloaded => www?.Received ?? 0;

    /// <summary>Starts the download on a worker; <see cref="state"/> ends in <c>loaded</c> or <c>error</c>.</summary>
    public void LoadFile() => _ = RunAsync(CancellationToken.None);

    /// <summary><see cref="Run"/> on a thread of its own.</summary>
    public Task RunAsync(CancellationToken cancel) =>
        Task.Factory.StartNew(() => Run(cancel), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Fetches, checks and puts the file in place, all on the calling thread. Ends with
    /// <see cref="state"/> <c>loaded</c> (and <see cref="isLoaded"/>) or <c>error</c> with
    /// <see cref="failure"/> saying why.
    /// </summary>
    public void Run(CancellationToken cancel)
    {
        failure = UpdateFailure.None;
        state = UpdateFileList.STATE.loading;
        var dl = new FileDownload(UpdateFilePath.GetFilesPath(name, version.VerToString()), partPath)
        {
            ExpectedLength = size > 0 ? size : -1,
            Identity = md5.Trim().ToLowerInvariant(),
            StallLimit = StallLimit,
            HashAlgorithm = HashAlgorithmName.MD5,
        };
        www = dl;
        var result = dl.Run(cancel);
        if (result.Kind != FileDownloadKind.Complete)
        {
            Fail(UpdateFailure.From(result, name));
            return;
        }
        state = UpdateFileList.STATE.check;
        var got = Convert.ToHexString(result.Hash!);
        if (!string.Equals(got, md5.Trim(), StringComparison.OrdinalIgnoreCase) || (size > 0 && result.Length != size))
        {
            // The body is wrong: it goes, the part with it (a resumed part may be the culprit), and
            // the copy verified earlier, if any, stays under the name.
            dl.DiscardPart();
            Fail(new UpdateFailure(UpdateFailure.Kind.Damaged, name,
                $"Checksum mismatch for {name}: expected {md5.Trim()}, got {got.ToLowerInvariant()} ({result.Length} bytes, list says {size})"));
            return;
        }
        state = UpdateFileList.STATE.writeing;
        try
        {
            MovePart();
            if (dl.HasValidatorRecord) File.Delete(partPath + FileDownload.ValidatorSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(UpdateFailure.Storage(e, name, "Cannot write " + savePath + ": " + e.Message));
            return;
        }
        isLoaded = true;
        state = UpdateFileList.STATE.loaded;
    }

    // The part becomes the file, in the folder the part was written to.
    private void MovePart()
    {
        File.Move(partPath, savePath, overwrite: true);
    }

    private void Fail(UpdateFailure why)
    {
        failure = why;
        state = UpdateFileList.STATE.error;
    }

    /// <summary>Nothing to do each frame: the worker moves the state. Kept for callers that poll.</summary>
    public void Tick() { }

    /// <summary>Forgets the download; its worker is stopped by the token its runner gave it.</summary>
    public void Stop() => www = null;

    public bool ExistsFile() => File.Exists(UpdateFilePath.PersistentDataPath(false) + name);

    /// <summary>Deletes the file and any part of it left by an interrupted download.</summary>
    public void DeleteFile()
    {
        if (File.Exists(savePath)) File.Delete(savePath);
        if (File.Exists(partPath)) File.Delete(partPath);
        if (File.Exists(partPath + FileDownload.ValidatorSuffix)) File.Delete(partPath + FileDownload.ValidatorSuffix);
    }
}
