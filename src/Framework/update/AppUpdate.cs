using Engine;

namespace Framework;

/// <summary>
/// The hot update run at start-up: reads the saved and shipped lists, asks the content server for
/// its version, decides between "too old", "throw downloads away" and "fetch these files", asks
/// the player to confirm the size, drives the downloader, retries 5 s after any failure and
/// finally starts the game. It talks to the screen and the logic only through bus events.
/// </summary>
public sealed partial class AppUpdate : Component
{
    public enum STATE
    {
        none = 0, start = 1, stream_load = 2, saved_load = 3, server_ver_load = 4, server_file_load = 5,
        check_ver = 6, file_load = 7, error = 8, complete = 9, stop = 10, end = 11,
    }

    public static AppUpdate? ins;

    public static string APP_UPDATE_STATE = "APP_UPDATE_STATE";
    public static string APP_UPDATE_DOWN_INFO = "APP_UPDATE_DOWN_INFO";
    public static string APP_UPDATE_DOWN_PROGRESS = "APP_UPDATE_DOWN_PROGRESS";
    public static string APP_UPDATE_DOWN_COMPLETE = "APP_UPDATE_DOWN_COMPLETE";
    public static string APP_UPDATE_DOWN_START = "APP_UPDATE_DOWN_START";
    public static string APP_UPDATE_UI_COMPLETE = "APP_UPDATE_UI_COMPLETE";
    public static string APP_UPDATE_DOWN_STOP = "APP_UPDATE_DOWN_STOP";

    /// <summary>
    /// Raised once per failure, after its text went out on <see cref="APP_UPDATE_STATE"/>: the text
    /// again, integer 1 when the player may enter with the content already held, and the seconds
    /// until the next automatic attempt.
    /// </summary>
    public static string APP_UPDATE_FAIL = "APP_UPDATE_FAIL";

    /// <summary>Listened: try again now instead of waiting for the automatic retry.</summary>
    public static string APP_UPDATE_RETRY = "APP_UPDATE_RETRY";

    /// <summary>Listened: after a failure, start the game with the content already held.</summary>
    public static string APP_UPDATE_OFFLINE = "APP_UPDATE_OFFLINE";

    /// <summary>The first wait before an automatic retry, and the longest one; each failure in a row doubles it.</summary>
    public const float FirstRetrySeconds = 5, MaxRetrySeconds = 60;

    /// <summary>The persistent setting with the number of parallel downloads.</summary>
    public const string THREAD_SIZE_KEY = "GAME_UPLOAD_THREAD_SIZE";

    /// <summary>The client version as text, for display.</summary>
    public static string VerSaved = "";

    /// <summary>The server version as text, for display.</summary>
    public static string VerServer = "";

    /// <summary>The content package the client holds.</summary>
    public static int VerPackage;

    /// <summary>When the download was offered: bytes the writable folder lacks for it (0 when there is room).</summary>
    public static long FreeSpaceShort;

    public int threadSize = 10;
    public STATE state = STATE.none;
    public UpdateFileList? server;
    public UpdateFileList? stream;
    public UpdateFileList? saved;
    public UpdateDownLoad? uploader;
    public UpdateVersion? serverVer;
    public UpdateVersion clientVer = new();
    public bool isGameStart;
    public float delayReTry;
    public bool isLoadFile;
    public int delOldState = -1;
    public int loadPackage;
    /// <summary>Failures in a row; sets the wait before the next automatic attempt.</summary>
    public int failCount;
    private bool _ended;
    private bool _failShown;
    private bool _offline;
    private bool _confirmNewApp;
    private float _retryDelay;
    private string _lastError = "";

    /// <summary>The running instance, or a new one on its own persistent node "AppUpdate".</summary>
    public static AppUpdate Created(bool isGameStart, int package = 0, bool isAutoLoad = false, int delOldState = -1)
    {
        if (ins != null && ins.IsAlive) return ins;
        var node = new Node("AppUpdate");
        node.DontDestroyOnLoad();
        var up = node.AddComponent<AppUpdate>();
        up.isGameStart = isGameStart;
        up.delOldState = delOldState;
        up.loadPackage = package;
        up.isLoadFile = isAutoLoad;
        return up;
    }

    protected override void Awake()
    {
        ins = this;
        threadSize = Prefs.GetInt(THREAD_SIZE_KEY, 5);
        state = STATE.none;
        EventMgr.ins.AddListener(APP_UPDATE_DOWN_START, OnDownStart);
        EventMgr.ins.AddListener(APP_UPDATE_UI_COMPLETE, StartUpdate);
        EventMgr.ins.AddListener(APP_UPDATE_DOWN_STOP, OnDownStop);
        EventMgr.ins.AddListener(APP_UPDATE_RETRY, RetryNow);
        EventMgr.ins.AddListener(APP_UPDATE_OFFLINE, EnterOffline);
    }

    protected override void OnDestroy()
    {
        EventMgr.ins.RemoveListener(APP_UPDATE_DOWN_START, OnDownStart);
        EventMgr.ins.RemoveListener(APP_UPDATE_UI_COMPLETE, StartUpdate);
        EventMgr.ins.RemoveListener(APP_UPDATE_DOWN_STOP, OnDownStop);
        EventMgr.ins.RemoveListener(APP_UPDATE_RETRY, RetryNow);
        EventMgr.ins.RemoveListener(APP_UPDATE_OFFLINE, EnterOffline);
        uploader?.Stop();
        _versionRequest?.Dispose();
        if (ins == this) ins = null;
    }

    public void StartUpdate() => state = STATE.start;

    public void OnDownStop()
    {
        if (state == STATE.file_load && uploader != null) uploader.Stop();
        state = STATE.end;
    }

    // The player confirmed the size. Only a machine waiting for that answer moves on; a stray
    // event at another time just lets the next confirmation-free download run at once.
    private void OnDownStart()
    {
        isLoadFile = true;
        if (uploader != null && state == STATE.none) state = STATE.file_load;
    }

    /// <summary>Moves to <paramref name="loaded"/> when the file state is loaded, to <paramref name="error"/> when it is error.</summary>
    public void ChangeState(UpdateFileList.STATE fileState, STATE loaded, STATE error)
    {
        if (fileState == UpdateFileList.STATE.error) state = error;
        else if (fileState == UpdateFileList.STATE.loaded) state = loaded;
    }

    public void OnInfo(string info) => EventMgr.ins.DispatchStr(APP_UPDATE_STATE, info);

    public void OnError(string err)
    {
        _lastError = err;
        EventMgr.ins.DispatchStr(APP_UPDATE_STATE, err);
        Loger.Error(err);
    }

    /// <summary>Shows the player's line of <paramref name="why"/>, logs its detail and moves to <c>error</c>.</summary>
    public void Fail(UpdateFailure why, string prefix = "")
    {
        OnError(prefix + why.Message);
        if (why.detail.Length > 0) Loger.Error(why.detail);
        state = STATE.error;
    }

    /// <summary>The wait before the automatic attempt after failure number <paramref name="failures"/>: 5 s, 10 s, 20 s … at most 60 s.</summary>
    public static float RetryDelay(int failures) =>
        Math.Min(MaxRetrySeconds, FirstRetrySeconds * MathF.Pow(2, Math.Clamp(failures - 1, 0, 10)));

    private void RetryNow()
    {
        if (state == STATE.error) delayReTry = float.MaxValue;
    }

    // After a failure the player may play with what is held: the saved list when it is complete
    // and belongs to this package version, otherwise the shipped content alone (downloads stay
    // on disk for the next attempt, just unused this time).
    private void EnterOffline()
    {
        if (state != STATE.error || !CanEnterOffline()) return;
        uploader?.Stop();
        uploader = null;
        UpdateDownLoad.UpdateSavedList();
        var held = UpdateTool.saved;
        bool usable = held != null && held.isUpdateComplete()
                      && (held.files.Count == 0 || UpdateVersion.Compare(held.version, stream!.version) >= 0);
        if (!usable) UpdateTool.isUseUpdateFile = false;
        Loger.Warn(usable ? "Entering offline with the content held" : "Entering offline with the shipped content only");
        _offline = true;
        state = STATE.complete;
    }

    /// <summary>Whether the game can start without the server: the shipped content at least must be readable.</summary>
    public bool CanEnterOffline() => isGameStart && stream is { state: UpdateFileList.STATE.loaded };

    public void OnComplete(string info) => EventMgr.ins.DispatchStr(APP_UPDATE_DOWN_COMPLETE, info);

    public void OnProgress(float currentSize, float maxSize) =>
        EventMgr.ins.DispatchObj(APP_UPDATE_DOWN_PROGRESS, new[] { currentSize, maxSize });
}
