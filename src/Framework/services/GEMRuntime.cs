/*
 * Create connects the function slots and callbacks of GEMMgr to this component, Awake builds the
 * SDK object and subscribes to its completion events, and Update polls it. InitUID has to succeed
 * before recording or downloading, because it authorises the SDK and prepares the folder in
 * basePath. A recording runs from StartRecording through OnRecordFileComplete, which starts the
 * upload, to OnUploadFileComplete, which stores the file in chats and reports it. A download ends
 * in OnDownloadFileComplete, which stores the file likewise and plays it if it is the one awaited
 * in autoPlayId.
 */
using Engine;

namespace Framework;

/// <summary>
/// Voice messages over the voice SDK: one recording at a time to "r_N.silk", uploaded as soon as
/// it is recorded; downloads to "d_N.silk" and their playback; texts of uploaded messages. Keeps
/// the last <see cref="MaxChats"/> voice files (older ones are deleted). Lives on the persistent
/// node "GEMTool" under "Manager"; the SDK's notifications are delivered in its frame step.
/// </summary>
public sealed class GEMRuntime : Component
{
    public const int MaxChats = 50;
    public const string TooShortText = "录音时间不能低于1秒";

    /// <summary>Opens the microphone for one recording; tests put a fed capture here.</summary>
    public static Func<IGEMCapture> CaptureFactory = () => new GEMPulseCapture();

    public long uid;
    public int appid;
    public string key = "";
    public byte[] authBuffer = Array.Empty<byte>();
    /// <summary>
    /// Numbers the recordings and, like downid, is not reset by InitUID, so file names keep
    /// counting up across users.
    /// </summary>
    public int chatid;
    public int downid;
    /// <summary>
    /// Doubles as the busy mark: set from StartRecording until the recording fails or is cancelled,
    /// or its upload ends, and null otherwise.
    /// </summary>
    public string? recordPath;
    public string basePath = "";
    public bool isPlaying;
    /// <summary>
    /// The file id to play once its download arrives. There is one slot, so a later request
    /// replaces an earlier one, whose file is then stored without being played.
    /// </summary>
    public string? autoPlayId;
    public Action<string, int>? uploadok;
    public Action<string>? onerror;
    public Action<string, string>? speechok;
    /// <summary>
    /// Voice files on disk by server file id; AddChat takes index 0 as the oldest entry.
    /// </summary>
    public readonly MyDict<string, GemItem> chats = new();

    /// <summary>
    /// Assigned in Awake; the public methods rely on it being there.
    /// </summary>
    private GEMVoiceSdk _sdk = null!;
    private AudioSource? _speaker;

    public GEMVoiceSdk Sdk => _sdk;

    /// <summary>Gets or makes the component and wires <see cref="GEMMgr"/> to it.</summary>
    public static GEMRuntime Create()
    {
        var rt = InstanceTool.CreateInst<GEMRuntime>("GEMTool");
        var mgr = GEMMgr.ins;
        mgr.InitApp = rt.InitApp;
        mgr.InitUID = rt.InitUID;
        mgr.StartRecording = rt.StartRecording;
        mgr.StopRecording = rt.StopRecording;
        mgr.CancelRecording = rt.CancelRecording;
        mgr.PlayRecordedFile = rt.PlayRecordedFile;
        mgr.SpeechToText = rt.SpeechToText;
        mgr.DownAndPlayFile = rt.DownAndPlayFile;
        mgr.GetMicVolume = rt.GetMicVolume;
        mgr.SetMicVolume = rt.SetMicVolume;
        mgr.GetSpeakerVolume = rt.GetSpeakerVolume;
        mgr.SetSpeakerVolume = rt.SetSpeakerVolume;
        // Plain assignment rather than +=, so calling Create again does not make an upload or a
        // text be reported twice.
        rt.uploadok = mgr.OnUploadFile;
        rt.speechok = mgr.OnSpeechToText;
        rt.onerror = mgr.OnError;
        return rt;
    }

    protected override void Awake()
    {
        var settings = GEMSettings.FromEnvironment();
        appid = settings.AppId;
        key = settings.Key;
        _speaker = Node.AddComponent<AudioSource>();
        // Both sources are passed as lambdas and so evaluated when called: a CaptureFactory
        // replaced after Awake still takes effect, and a speaker that is no longer alive reads as
        // null.
        _sdk = new GEMVoiceSdk(settings.Server, () => CaptureFactory(), () => _speaker != null && _speaker.IsAlive ? _speaker : null);
        _sdk.RecordComplete += OnRecordFileComplete;
        _sdk.UploadComplete += OnUploadFileComplete;
        _sdk.DownloadComplete += OnDownloadFileComplete;
        _sdk.PlayComplete += OnPlayRecordedFileComplete;
        _sdk.SpeechComplete += OnSpeechToTextComplete;
    }

    protected override void Update() => _sdk.Poll();

    protected override void OnDestroy() => _sdk.Dispose();

    /// <summary>Where the voice service is (a deployment setting, like the id and the key).</summary>
    public void SetServer(string url) => _sdk.Server = url;

    /// <summary>
    /// Replaces the id and key that Awake took from the environment. InitUID reads them, so a
    /// change counts from the next InitUID.
    /// </summary>
    public void InitApp(int appid, string key)
    {
        this.appid = appid;
        this.key = key;
    }

    /// <summary>
    /// Runs SDK start, authorisation and folder setup in that order. A failure in either of the
    /// first two returns false before the folder and chats are touched, so the earlier files stay.
    /// </summary>
    public bool InitUID(long uid)
    {
        this.uid = uid;
        int code = _sdk.Init(appid.ToString(), uid.ToString());
        if (code != GEMCode.Success)
        {
            Loger.Error("CHAT KRV 初始化失败:" + code);
            return false;
        }
        // The room is left empty, so app 7 and user 42 sign "v1|7||42|" plus the expiry. Make
        // throws when the key is empty; the empty buffer then goes to ApplyMessageAuth, whose code
        // decides the outcome.
        try { authBuffer = GEMAuth.Make(appid, "", uid.ToString(), key, DateTimeOffset.UtcNow); }
        catch (ArgumentException) { authBuffer = Array.Empty<byte>(); }
        code = _sdk.ApplyMessageAuth(authBuffer);
        if (code != GEMCode.Success)
        {
            Loger.Error("CHAT KRV 签权失败:" + code);
            return false;
        }
        basePath = Application.PersistentDataPath + "/chat";
        // Files of an earlier user are not kept.
        if (Directory.Exists(basePath)) Directory.Delete(basePath, true);
        Directory.CreateDirectory(basePath);
        // The entries point to files that were just deleted, so they must go too, or
        // DownAndPlayFile would try to play missing files.
        chats.Clear();
        Loger.Info("CHAT KRV 初始化成功");
        return true;
    }

    public bool StartRecording()
    {
        // Refuses while the previous message is still being recorded or uploaded, since its path
        // is needed until the upload ends.
        if (recordPath != null)
        {
            Loger.Error("CHAT KRV 录音消息还没处理完");
            return false;
        }
        // The number is used up even when the start fails: after "r_0.silk" the next attempt
        // writes "r_1.silk".
        recordPath = basePath + string.Format("/r_{0}.silk", chatid++);
        int code = _sdk.StartRecording(recordPath);
        if (code == GEMCode.Success) return true;
        recordPath = null;
        Loger.Error("CHAT KRV 录音失败:" + code);
        return false;
    }

    /// <summary>
    /// recordPath stays set here, because OnRecordFileComplete still needs it for the upload.
    /// </summary>
    public bool StopRecording() => Check(_sdk.StopRecording(), "CHAT KRV 录音停止失败:");

    public bool CancelRecording()
    {
        int code = _sdk.CancelRecording();
        if (code == GEMCode.Success) recordPath = null;
        return Check(code, "CHAT KRV 录音取消失败:");
    }

    /// <summary>
    /// True means only that the SDK accepted the request; the outcome arrives in
    /// OnDownloadFileComplete.
    /// </summary>
    public bool DownloadRecordedFile(string fileID)
    {
        var path = basePath + string.Format("/d_{0}.silk", downid++);
        int code = _sdk.DownloadFile(fileID, path);
        if (code == GEMCode.Success) return true;
        Loger.Error("CHAT KRV 下载失败:" + code + " fileid:" + fileID + "  downFilePath:" + path);
        return false;
    }

    /// <summary>
    /// A file in chats, downloaded or recorded here, plays at once after any current playback is
    /// stopped; another is downloaded first and played on arrival. The result is true on both
    /// paths, and a refused play or download shows in the log.
    /// </summary>
    public bool DownAndPlayFile(string fileID)
    {
        if (chats.ContainsKey(fileID))
        {
            if (isPlaying) StopPlayFile();
            PlayRecordedFile(chats.Get(fileID).ClientName);
        }
        else
        {
            autoPlayId = fileID;
            DownloadRecordedFile(fileID);
        }
        return true;
    }

    /// <summary>
    /// Takes a local path, not a file id. isPlaying is raised only when the SDK accepts the file,
    /// and OnPlayRecordedFileComplete lowers it whatever the code.
    /// </summary>
    public bool PlayRecordedFile(string downloadFilePath)
    {
        int code = _sdk.PlayFile(downloadFilePath);
        if (code == GEMCode.Success) isPlaying = true;
        return Check(code, "CHAT KRV 播放失败:");
    }

    public bool StopPlayFile()
    {
        int code = _sdk.StopPlayFile();
        if (code == GEMCode.Success) isPlaying = false;
        return Check(code, "CHAT KRV 停止播放操作失败:");
    }

    public bool SpeechToText(string fileID) => Check(_sdk.SpeechToText(fileID), "CHAT KRV 转换文字失败:");

    public int GetMicLevel() => _sdk.MicLevel;
    public int GetMicVolume() => _sdk.MicVolume;
    /// <summary>
    /// Returns the value after clamping: 250 sets and returns 200.
    /// </summary>
    public int SetMicVolume(int value) => _sdk.MicVolume = Math.Clamp(value, 0, 200);
    public int GetSpeakerLevel() => _sdk.SpeakerLevel;
    public int GetSpeakerVolume() => _sdk.SpeakerVolume;
    /// <summary>
    /// Here the upper limit is 100, so 150 becomes 100 and -5 becomes 0.
    /// </summary>
    public int SetSpeakerVolume(int value) => _sdk.SpeakerVolume = Math.Clamp(value, 0, 100);

    private static bool Check(int code, string failure)
    {
        if (code == GEMCode.Success) return true;
        Loger.Error(failure + code);
        return false;
    }

    private void OnRecordFileComplete(int code, string path)
    {
        // CancelRecording sets recordPath to null, so a success reported after it is not uploaded.
        if (code == GEMCode.Success && recordPath != null)
        {
            int up = _sdk.UploadFile(recordPath);
            if (up != GEMCode.Success)
            {
                Loger.Error("CHAT KRV 上传失败:" + up);
                // No upload notification will come: the next recording may start.
                recordPath = null;
            }
        }
        else
        {
            recordPath = null;
            // Only a too-short recording produces a message for the player; other codes just reach
            // the log.
            if (code == GEMCode.TooShort) onerror?.Invoke(TooShortText);
        }
        Loger.Info("OnRecordFileComplete code:" + code + " filepath:" + path);
    }

    private void OnUploadFileComplete(int code, string path, string fileId)
    {
        // Cleared before the code is examined, so a failed upload also frees the way for the next
        // recording.
        recordPath = null;
        if (code != GEMCode.Success)
        {
            Loger.Info("上传完成回调 code:" + code + " filepath:" + path + " fieldid:" + fileId);
            return;
        }
        // Stored under its server id, the player's own message can be replayed without a download.
        AddChat(new GemItem(path, fileId, false));
        uploadok?.Invoke(fileId, _sdk.GetFileDurationMs(path));
    }

    private void OnDownloadFileComplete(int code, string path, string fileId)
    {
        if (code != GEMCode.Success)
        {
            Loger.Info("下载语音文件完成回调 code:" + code + " filepath:" + path + " fieldid:" + fileId);
            return;
        }
        // Must come before the replay below: DownAndPlayFile then finds the id in chats and plays
        // it, where otherwise it would request the download again.
        AddChat(new GemItem(path, fileId, true));
        if (fileId == autoPlayId)
        {
            autoPlayId = null;
            DownAndPlayFile(fileId);
        }
    }

    private void OnPlayRecordedFileComplete(int code, string path) => isPlaying = false;

    /// <summary>
    /// On failure speechok is not called, so a caller waiting for the text hears nothing and the
    /// code is only logged.
    /// </summary>
    private void OnSpeechToTextComplete(int code, string fileId, string text)
    {
        if (code != GEMCode.Success)
        {
            Loger.Info("转换文字回调 code:" + code + " fileid:" + fileId + " result:" + text);
            return;
        }
        speechok?.Invoke(fileId, text);
    }

    /// <summary>
    /// Adds first and trims afterwards, so the 51st entry pushes out the one at index 0 along with
    /// its file. A file already gone is skipped, and an IOException is logged without stopping the
    /// trim. Playing a dropped message later means downloading it again.
    /// </summary>
    internal void AddChat(GemItem item)
    {
        chats.Add(item.ServerName, item);
        while (chats.Count > MaxChats)
        {
            var oldest = chats.GetByIndex(0);
            chats.RemoveAt(0);
            if (!string.IsNullOrEmpty(oldest.ClientName) && File.Exists(oldest.ClientName))
            {
                try { File.Delete(oldest.ClientName); }
                catch (IOException e) { Loger.Warn("voice file " + oldest.ClientName + ": " + e.Message); }
            }
        }
    }
}
