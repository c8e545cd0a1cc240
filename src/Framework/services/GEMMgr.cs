using Engine;

namespace Framework;

/// <summary>
/// What the logic calls for voice messages: function slots that <see cref="GEMRuntime.Create"/>
/// fills, the callbacks the logic sets, and a cache of recognised texts by file id (at most
/// <see cref="CacheSize"/>, oldest dropped first). "GEM_SPEECH_TEXT" announces a new text.
/// </summary>
public sealed class GEMMgr
{
    public const string GEM_SPEECH_TEXT = "GEM_SPEECH_TEXT";
    public const int CacheSize = 100;

    private static GEMMgr? _ins;
    public static GEMMgr ins => _ins ??= new GEMMgr();

    public Action<int, string>? InitApp;
    public Func<long, bool>? InitUID;
    public Func<bool>? StartRecording;
    public Func<bool>? StopRecording;
    public Func<bool>? CancelRecording;
    public Func<string, bool>? PlayRecordedFile;
    public Func<string, bool>? SpeechToText;
    public Func<string, bool>? DownAndPlayFile;
    public Func<int>? GetMicVolume;
    public Func<int, int>? SetMicVolume;
    public Func<int>? GetSpeakerVolume;
    public Func<int, int>? SetSpeakerVolume;

    /// <summary>Set by the logic: (file id, duration in ms) of each finished upload.</summary>
    public Action<string, int>? UploadCallback;

    /// <summary>Set by the logic: a message for the player ("录音时间不能低于1秒").</summary>
    public Action<string>? ErrorCallBack;

    public string currFileId = "";
    public readonly MyDict<string, string> speech = new();

    public void OnUploadFile(string fileId, int len)
    {
        currFileId = fileId;
        UploadCallback?.Invoke(fileId, len);
    }

    public void OnSpeechToText(string fileId, string text)
    {
        speech.Set(fileId, string.IsNullOrEmpty(text) ? " " : text);
        while (speech.Count > CacheSize) speech.RemoveAt(0);
        EventMgr.ins.DispatchStr(GEM_SPEECH_TEXT, fileId);
    }

    public void OnError(string error) => ErrorCallBack?.Invoke(error);

    public string SpeechGet(string key) => speech.Get(key);

    public bool SpeechContains(string key) => speech.ContainsKey(key);
}
