/*
 * Drives voice messages from recording through upload, download, playback and speech-to-text,
 * calling the delegates that GEMRuntime installs on GEMMgr.ins and letting them reach a
 * VoiceServer on loopback. The constructor wires these together for each test: server, capture
 * factory, runtime, server address, then InitApp and InitUID in that order. Calls return at once
 * with accepted or refused, and results come later through callbacks, events or log lines, so
 * tests step the host until they appear. GEMMgr.ins and GEMRuntime.CaptureFactory are static,
 * which is why Dispose resets what the constructor set. The last two tests need no service and
 * check the limits of the voice file list and the text cache.
 */
using DevServer.Voice;
using Engine;
using Framework;
using TestSupport;

namespace Framework.Tests.Sound;

/// <summary>Voice messages against the development voice service on loopback, with a microphone fed by the test.</summary>
public sealed class GEMRuntimeTests : IDisposable
{
    private const int AppId = 1400;
    private const string Key = "k3y-for-tests-16";

    /// <summary>A microphone that "hears" a tone of a chosen length, or has no device.</summary>
    private sealed class FedCapture(int ms, int startCode = GEMCode.Success) : IGEMCapture
    {
        public int Level => 50;
        public string LastError => startCode == 0 ? "" : "no capture device: test";
        public int Start() => startCode;
        public short[] Stop()
        {
            // The multiplication comes before the integer division; the other way round, 600 /
            // 1000 would already be 0 and a short recording would have no samples at all.
            var s = new short[ms * GEMVoiceFile.Rate / 1000];
            // The amplitude of 12000 stays well inside the range of a short, so the cast cannot
            // wrap.
            for (int i = 0; i < s.Length; i++) s[i] = (short)(12000 * Math.Sin(2 * Math.PI * 440 * i / GEMVoiceFile.Rate));
            return s;
        }
    }

    private readonly FrameworkHost _h = new();
    private readonly VoiceServer _server;
    private readonly GEMRuntime _rt;
    private readonly List<string> _errors = new();
    private readonly List<(string Id, int Ms)> _uploads = new();
    /// <summary>
    /// The factory lambda reads this field when it is invoked, not when it is assigned, so a test
    /// can change the length after the constructor has run, as long as it does so before
    /// StartRecording.
    /// </summary>
    private int _recordMs = 1500;

    public GEMRuntimeTests()
    {
        _server = new VoiceServer(new VoiceServerOptions { AppId = AppId, Key = Key, Recogniser = null }).Start();
        GEMRuntime.CaptureFactory = () => new FedCapture(_recordMs);
        _rt = GEMRuntime.Create();
        _rt.SetServer(_server.BaseUrl);
        GEMMgr.ins.InitApp!(AppId, Key);
        GEMMgr.ins.ErrorCallBack = _errors.Add;
        GEMMgr.ins.UploadCallback = (id, ms) => _uploads.Add((id, ms));
        // InitUID builds on the id and key given to InitApp and returns false when they are
        // unusable, so a failure here points to the setup and not to the test that follows.
        Assert.True(GEMMgr.ins.InitUID!(77));
    }

    /// <summary>
    /// Callbacks and factory are static and would otherwise carry this instance's lists and fake
    /// microphone into the next test. The host is disposed before the server that its runtime talks
    /// to.
    /// </summary>
    public void Dispose()
    {
        GEMMgr.ins.ErrorCallBack = null;
        GEMMgr.ins.UploadCallback = null;
        GEMRuntime.CaptureFactory = () => new GEMPulseCapture();
        _h.Dispose();
        _server.Dispose();
    }

    private bool Until(Func<bool> cond) => HostWait.Until(_h.Host, cond, 10);

    /// <summary>
    /// Leaves one finished upload behind and returns its id. It compares with the count from
    /// before, so it also works when earlier uploads are in the list. The log text is joined after
    /// Until has returned, so a failure message includes what was logged during the wait.
    /// </summary>
    private string RecordAndUpload()
    {
        int before = _uploads.Count;
        Assert.True(GEMMgr.ins.StartRecording!());
        Assert.True(GEMMgr.ins.StopRecording!());
        Assert.True(Until(() => _uploads.Count > before), string.Join("\n", _h.Logs.Select(l => l.Text)));
        return _uploads[^1].Id;
    }

    [Fact]
    public void A_recording_is_uploaded_and_its_id_and_duration_reach_the_logic()
    {
        Assert.Equal(_rt.basePath, Path.Combine(_h.Host.App.PersistentFolder, "chat").Replace('\\', '/'));
        var id = RecordAndUpload();
        Assert.True(GEMVoiceSdk.IsFileId(id));
        // The duration comes from the 1500 ms that FedCapture delivers, with 10 ms of tolerance
        // either way.
        Assert.InRange(_uploads[0].Ms, 1490, 1510);
        Assert.Equal(id, GEMMgr.ins.currFileId);
        var item = _rt.chats.Get(id);
        // An own recording is kept under an "r_" name with isLoaded false, whereas a downloaded
        // message gets a "d_" name and true.
        Assert.Equal((_rt.basePath + "/r_0.silk", false), (item.ClientName, item.isLoaded));
        // A null recordPath marks the recording slot as free; while it is taken, StartRecording
        // refuses.
        Assert.Null(_rt.recordPath);
        Assert.Equal(1, _server.Stored);
    }

    /// <summary>
    /// The slot is held from the start of a recording until its upload is answered, so the refusal
    /// is checked twice: while recording, and after the stop with the answer still outstanding.
    /// Cancelling frees the slot as well.
    /// </summary>
    [Fact]
    public void A_second_recording_before_the_upload_answer_is_refused()
    {
        Assert.True(GEMMgr.ins.StartRecording!());
        Assert.False(GEMMgr.ins.StartRecording!());
        Assert.Contains("CHAT KRV 录音消息还没处理完", _h.Errors);
        Assert.True(GEMMgr.ins.StopRecording!());
        Assert.False(GEMMgr.ins.StartRecording!());
        Assert.True(Until(() => _uploads.Count == 1));
        Assert.True(GEMMgr.ins.StartRecording!());
        Assert.True(GEMMgr.ins.CancelRecording!());
        Assert.Null(_rt.recordPath);
    }

    /// <summary>
    /// At 600 ms the recording is stopped normally, but the next frame reports it through
    /// ErrorCallBack instead of uploading it. The slot is free again straight away, without waiting
    /// for the service.
    /// </summary>
    [Fact]
    public void A_recording_under_a_second_reaches_the_logic_as_too_short_and_the_next_may_start_at_once()
    {
        _recordMs = 600;
        Assert.True(GEMMgr.ins.StartRecording!());
        Assert.True(GEMMgr.ins.StopRecording!());
        _h.Host.Step();
        Assert.Equal(new[] { GEMRuntime.TooShortText }, _errors);
        Assert.Contains(_h.Logs, l => l.Text.StartsWith("OnRecordFileComplete code:4103 filepath:"));
        Assert.Null(_rt.recordPath);
        Assert.True(GEMMgr.ins.StartRecording!());
        Assert.Empty(_uploads);
    }

    [Fact]
    public void A_microphone_that_does_not_open_fails_the_start_with_its_code()
    {
        // Replacing the factory after the runtime was created still takes effect, because the
        // runtime asks it for a microphone later, when a recording starts.
        GEMRuntime.CaptureFactory = () => new FedCapture(0, GEMCode.NoCaptureDevice);
        Assert.False(GEMMgr.ins.StartRecording!());
        Assert.Contains("CHAT KRV 录音失败:" + GEMCode.NoCaptureDevice, _h.Errors);
        Assert.Null(_rt.recordPath);
    }

    [Fact]
    public void A_message_not_here_is_downloaded_then_played_and_a_second_call_plays_the_local_file()
    {
        var id = RecordAndUpload();
        _rt.chats.Clear(); // as on another client: the id is known, the file is not
        Assert.True(GEMMgr.ins.DownAndPlayFile!(id));
        // autoPlayId remembers which message to play once its download is done; playback itself
        // begins some frames later.
        Assert.Equal(id, _rt.autoPlayId);
        Assert.True(Until(() => _rt.isPlaying));
        var got = _rt.chats.Get(id);
        Assert.Equal((_rt.basePath + "/d_0.silk", true), (got.ClientName, got.isLoaded));
        var speaker = _rt.Node.GetComponent<AudioSource>()!;
        Assert.True(speaker.IsPlaying);
        Assert.InRange(speaker.Clip!.Length, 1.45f, 1.55f);

        Assert.True(GEMMgr.ins.DownAndPlayFile!(id));
        // The first download took the name d_0 and moved downid to 1. It is still 1 after the
        // second call, which shows that the local file was played without another download.
        Assert.Equal(1, _rt.downid);
        Assert.True(speaker.IsPlaying);
        // 1.6 s of game time passes the end of the clip of about 1.5 s, and one more frame goes by
        // before the state is read.
        _h.Host.Step(1.6f);
        _h.Host.Step();
        Assert.False(_rt.isPlaying);
    }

    [Fact]
    public void Speech_without_a_recogniser_answers_unavailable_and_a_bad_key_is_refused_by_the_service()
    {
        var id = RecordAndUpload();
        Assert.True(GEMMgr.ins.SpeechToText!(id));
        // The server was set up with a null Recogniser, so the request is accepted locally and
        // fails only in the answer, leaving no text in the cache.
        Assert.True(Until(() => _h.Logs.Any(l => l.Text.StartsWith("转换文字回调 code:" + GEMCode.SpeechUnavailable + " fileid:" + id))));
        Assert.False(GEMMgr.ins.SpeechContains(id));

        GEMMgr.ins.InitApp!(AppId, "not-the-real-key");
        // InitUID succeeds with the wrong key because nothing has been compared with the service
        // yet. The mismatch shows up in the upload answer, which must free the slot and must not
        // reach UploadCallback.
        Assert.True(GEMMgr.ins.InitUID!(77));
        Assert.True(GEMMgr.ins.StartRecording!());
        Assert.True(GEMMgr.ins.StopRecording!());
        Assert.True(Until(() => _h.Logs.Any(l => l.Text.StartsWith("上传完成回调 code:" + GEMCode.AuthFailed))));
        Assert.Null(_rt.recordPath);
        Assert.Single(_uploads);
    }

    [Fact]
    public void A_configured_recogniser_answers_the_text_which_is_cached_and_announced()
    {
        // This recogniser gives text for files over 100 bytes, so the expected answer also proves
        // that the recorded file arrived with content.
        using var withText = new VoiceServer(new VoiceServerOptions { AppId = AppId, Key = Key, Recogniser = file => file.Length > 100 ? "你好" : "" }).Start();
        _rt.SetServer(withText.BaseUrl);
        var id = RecordAndUpload();
        string? announced = null;
        // The event carries the file id and not the text; a listener fetches the text with
        // SpeechGet.
        EventMgr.ins.AddListener(GEMMgr.GEM_SPEECH_TEXT, (k, d) => announced = d!.strValue);
        Assert.True(GEMMgr.ins.SpeechToText!(id));
        Assert.True(Until(() => announced != null));
        Assert.Equal(id, announced);
        Assert.Equal("你好", GEMMgr.ins.SpeechGet(id));
        // A malformed id is turned down before any request, so the error can be checked without
        // stepping the host.
        Assert.False(GEMMgr.ins.SpeechToText!("../../etc/passwd"));
        Assert.Contains("CHAT KRV 转换文字失败:" + GEMCode.BadArgument, _h.Errors);
    }

    [Fact]
    public void Without_a_key_the_authentication_step_fails()
    {
        GEMMgr.ins.InitApp!(AppId, "");
        Assert.False(GEMMgr.ins.InitUID!(5));
        Assert.Contains("CHAT KRV 签权失败:" + GEMCode.AuthFailed, _h.Errors);
        // An app id of 0 fails with the initialisation message, an empty key with the
        // authentication message.
        GEMMgr.ins.InitApp!(0, Key);
        Assert.False(GEMMgr.ins.InitUID!(5));
        Assert.Contains(_h.Errors, e => e.StartsWith("CHAT KRV 初始化失败:"));
    }

    [Fact]
    public void The_51st_voice_file_drops_the_oldest_and_deletes_its_local_file()
    {
        var paths = new List<string>();
        for (int i = 0; i < 51; i++)
        {
            var p = _rt.basePath + "/d_t" + i + ".silk";
            File.WriteAllText(p, "x");
            paths.Add(p);
            _rt.AddChat(new GemItem(p, "id" + i, true));
        }
        Assert.Equal(50, _rt.chats.Count);
        Assert.False(_rt.chats.ContainsKey("id0"));
        Assert.False(File.Exists(paths[0]));
        Assert.True(File.Exists(paths[1]));
        // Adding a known id reports the duplicate key and must not delete the file, since the
        // entry already in the list still refers to it.
        _rt.AddChat(new GemItem(paths[5], "id5", true));
        Assert.Contains("MyDict.Add出现重复的KEY:id5", _h.Errors);
        Assert.True(File.Exists(paths[5]));
    }

    [Fact]
    public void The_101st_text_drops_the_oldest_an_empty_one_is_a_space_and_each_is_announced()
    {
        var mgr = GEMMgr.ins;
        // The cache belongs to the GEMMgr singleton, so texts left by other tests would change
        // which entry is dropped.
        mgr.speech.Clear();
        var announced = new List<string>();
        EventMgr.ins.AddListener(GEMMgr.GEM_SPEECH_TEXT, (k, d) => announced.Add(d!.strValue!));
        // The loop adds 101 texts, f0 to f100. The last one pushes out f0 and, being empty, is
        // stored as a single space.
        for (int i = 0; i <= 100; i++) mgr.OnSpeechToText("f" + i, i == 100 ? "" : "text" + i);
        Assert.Equal(100, mgr.speech.Count);
        Assert.False(mgr.SpeechContains("f0"));
        Assert.Equal(" ", mgr.SpeechGet("f100"));
        Assert.Equal("text1", mgr.SpeechGet("f1"));
        Assert.Equal(101, announced.Count);
        // SpeechGet throws for a dropped id, so a caller has to ask SpeechContains first.
        Assert.Throws<KeyNotFoundException>(() => mgr.SpeechGet("f0"));
    }
}
