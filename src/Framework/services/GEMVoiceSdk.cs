/*
 * Runs one player's voice messages from microphone to remote text. Init and then ApplyMessageAuth
 * must succeed before recording, upload, download or speech calls are accepted, while playing a
 * local file needs neither. Recording and playback state lives in plain fields used on the
 * caller's thread. HTTP work runs in pool tasks that take copies of the URL and credentials up
 * front and hand their results back through the concurrent queue. A typical path is
 * StartRecording, StopRecording, UploadFile with the written path, then DownloadFile or
 * SpeechToText with the returned id, with Poll raising an event after each step.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Engine;

namespace Framework;

/// <summary>
/// The voice SDK: records from a microphone into Opus voice files, uploads and downloads them
/// through the voice service over HTTP, plays them on an audio source and asks the service for
/// their text. Calls answer a code at once (<see cref="GEMCode"/>); their completions are queued
/// and delivered as the events below only by <see cref="Poll"/>, which the owner calls once per
/// frame, so every notification arrives on the main thread.
/// </summary>
public sealed class GEMVoiceSdk : IDisposable
{
    /// <summary>Recordings shorter than this are refused with <see cref="GEMCode.TooShort"/>.</summary>
    public const int MinRecordMs = 1000;
    /// <summary>
    /// Applied when the recording stops, not while it runs: at 16 samples per ms it keeps the first
    /// 960,000 samples and drops the rest.
    /// </summary>
    public const int MaxRecordMs = 60_000;

    /// <summary>
    /// One client serves every instance so that connections are pooled; renewing them after two
    /// minutes lets a changed DNS entry for the service take effect.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        // A request that exceeds this ends in TaskCanceledException, which the callers turn into
        // NetworkError.
        Timeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>
    /// The crossing point between threads: pool tasks enqueue closures here and Poll runs them, so
    /// event handlers need no locking of their own.
    /// </summary>
    private readonly ConcurrentQueue<Action> _done = new();
    private readonly Func<IGEMCapture> _newCapture;
    private readonly Func<AudioSource?> _speaker;
    private string _server;
    private string? _appId, _uid;
    /// <summary>
    /// Null until ApplyMessageAuth, and null again after each successful Init, which makes Ready
    /// false.
    /// </summary>
    private byte[]? _auth;
    /// <summary>
    /// Non-null exactly while a recording runs; IsRecording and the Busy check rest on this.
    /// </summary>
    private IGEMCapture? _capture;
    private string? _recordPath;
    /// <summary>
    /// Set from a successful PlayFile until playback ends or is stopped; Poll uses it to tell a
    /// finished file from an idle speaker.
    /// </summary>
    private string? _playingPath;
    private bool _disposed;

    public event Action<int, string>? RecordComplete;
    public event Action<int, string, string>? UploadComplete;
    public event Action<int, string, string>? DownloadComplete;
    public event Action<int, string>? PlayComplete;
    public event Action<int, string, string>? SpeechComplete;

    /// <param name="server">Base URL of the voice service.</param>
    /// <param name="newCapture">Opens the microphone for one recording.</param>
    /// <param name="speaker">The audio source voice files play on.</param>
    public GEMVoiceSdk(string server, Func<IGEMCapture> newCapture, Func<AudioSource?> speaker)
    {
        _server = server.TrimEnd('/');
        _newCapture = newCapture;
        _speaker = speaker;
    }

    public string Server { get => _server; set => _server = value.TrimEnd('/'); }
    public bool IsRecording => _capture != null;
    public int MicVolume { get; set; } = 100;
    public int SpeakerVolume { get; set; } = 100;
    public int MicLevel => _capture?.Level ?? 0;
    public int SpeakerLevel => _playingPath != null && EngineApp.Current is { } app ? (int)(app.Audio.LastPeak * 100) : 0;

    public int Init(string appId, string uid)
    {
        // The id must parse as a positive integer, so "0" and "abc" are refused. A refused call
        // leaves the previous identity and credentials in place.
        if (!int.TryParse(appId, out var id) || id <= 0 || string.IsNullOrEmpty(uid)) return GEMCode.BadArgument;
        _appId = appId;
        _uid = uid;
        // Credentials belong to the identity they were issued for, so a new one has to be applied
        // before the next request.
        _auth = null;
        return GEMCode.Success;
    }

    public int ApplyMessageAuth(byte[] buffer)
    {
        if (_appId == null) return GEMCode.NotInitialised;
        // Only emptiness is checked here. Credentials the service rejects show up later, as
        // AuthFailed in the completion of a request.
        if (buffer.Length == 0) return GEMCode.AuthFailed;
        _auth = buffer;
        return GEMCode.Success;
    }

    private bool Ready => _appId != null && _auth != null;

    public int StartRecording(string path)
    {
        if (!Ready) return GEMCode.NotInitialised;
        if (_capture != null) return GEMCode.Busy;
        var capture = _newCapture();
        int code = capture.Start();
        // The capture is stored only after it has started, so a failed start leaves the object
        // idle and ready for another attempt.
        if (code != GEMCode.Success)
        {
            Loger.Warn("voice capture: " + capture.LastError);
            return code;
        }
        _capture = capture;
        _recordPath = path;
        return GEMCode.Success;
    }

    /// <summary>Stops the microphone and writes the file; the record notification follows on the next poll.</summary>
    public int StopRecording()
    {
        var capture = _capture;
        var path = _recordPath!;
        if (capture == null) return GEMCode.NotRecording;
        // State is cleared before the samples are processed, so a new recording can start whatever
        // happens to this one.
        _capture = null;
        _recordPath = null;
        var samples = capture.Stop();
        // The long multiplication avoids int overflow, which would set in after about 2.1 million
        // samples. Division rounds down: 15,999 samples give 999 ms and are too short, 16,000 give
        // 1000 and pass.
        int ms = (int)(samples.Length * 1000L / GEMVoiceFile.Rate);
        if (ms < MinRecordMs)
        {
            // The call itself still answers Success, because the stop worked; the caller learns of
            // the refusal, and that no file was written, from the event.
            _done.Enqueue(() => RecordComplete?.Invoke(GEMCode.TooShort, path));
            return GEMCode.Success;
        }
        if (samples.Length > MaxRecordMs * (GEMVoiceFile.Rate / 1000)) Array.Resize(ref samples, MaxRecordMs * (GEMVoiceFile.Rate / 1000));
        ApplyGain(samples, MicVolume);
        int code = GEMCode.Success;
        // Encoding and writing happen on the calling thread, so the file is complete before the
        // notification is queued. A disk error becomes the event's code, not the return value.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, GEMVoiceFile.Encode(samples));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Loger.Error("voice file " + path + ": " + e.Message);
            code = GEMCode.FileError;
        }
        _done.Enqueue(() => RecordComplete?.Invoke(code, path));
        return GEMCode.Success;
    }

    /// <summary>
    /// Discards the samples: no file is written and no RecordComplete follows.
    /// </summary>
    public int CancelRecording()
    {
        var capture = _capture;
        if (capture == null) return GEMCode.NotRecording;
        _capture = null;
        _recordPath = null;
        capture.Stop();
        return GEMCode.Success;
    }

    private static void ApplyGain(short[] samples, int percent)
    {
        if (percent == 100) return;
        // The product is computed as int and clamped, so loud samples flatten instead of wrapping:
        // 20000 at 200 percent gives 40000, stored as 32767.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)Math.Clamp(samples[i] * percent / 100, short.MinValue, short.MaxValue);
    }

    /// <summary>Duration of a local voice file in milliseconds; 0 when it cannot be read.</summary>
    public int GetFileDurationMs(string path)
    {
        try { return GEMVoiceFile.DurationMs(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return 0; }
    }

    public int UploadFile(string path)
    {
        if (!Ready) return GEMCode.NotInitialised;
        byte[] body;
        // Read before returning, so a missing file is reported at once and later changes to the
        // file do not affect the upload.
        try { body = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return GEMCode.FileError; }
        // Copied to locals so that a later Init or change of Server cannot alter a request already
        // under way.
        var auth = _auth!;
        var url = _server + "/voice/upload";
        _ = Task.Run(async () =>
        {
            var (code, text) = await Send(HttpMethod.Post, url, auth, body).ConfigureAwait(false);
            string id = "";
            if (code == GEMCode.Success)
            {
                // A reply that is not JSON, lacks the field or holds a non-string value counts as
                // a refusal, although its HTTP status was 200.
                try { id = JsonDocument.Parse(text).RootElement.GetProperty("fileId").GetString() ?? ""; }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { code = GEMCode.ServerRefused; }
            }
            _done.Enqueue(() => UploadComplete?.Invoke(code, path, id));
        });
        return GEMCode.Success;
    }

    public int DownloadFile(string fileId, string path)
    {
        if (!Ready) return GEMCode.NotInitialised;
        if (!IsFileId(fileId)) return GEMCode.BadArgument;
        var auth = _auth!;
        var url = _server + "/voice/file/" + fileId;
        _ = Task.Run(async () =>
        {
            int code;
            try
            {
                using var req = Request(HttpMethod.Get, url, auth, null);
                using var rep = await Http.SendAsync(req).ConfigureAwait(false);
                code = CodeOf(rep.StatusCode);
                if (code == GEMCode.Success)
                {
                    var bytes = await rep.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    // Called for its header check, not its result: a body that is not a voice file
                    // throws here and ends as FileError before anything at the path is
                    // overwritten. The packets themselves are first decoded in PlayFile.
                    GEMVoiceFile.DurationMs(bytes);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    await File.WriteAllBytesAsync(path, bytes).ConfigureAwait(false);
                }
            }
            catch (HttpRequestException) { code = GEMCode.NetworkError; }
            catch (TaskCanceledException) { code = GEMCode.NetworkError; }
            catch (InvalidDataException) { code = GEMCode.FileError; }
            catch (IOException) { code = GEMCode.FileError; }
            _done.Enqueue(() => DownloadComplete?.Invoke(code, path, fileId));
        });
        return GEMCode.Success;
    }

    public int SpeechToText(string fileId)
    {
        if (!Ready) return GEMCode.NotInitialised;
        if (!IsFileId(fileId)) return GEMCode.BadArgument;
        var auth = _auth!;
        var url = _server + "/voice/speech/" + fileId;
        _ = Task.Run(async () =>
        {
            // The id in the URL says which file to transcribe, so the body is empty.
            var (code, text) = await Send(HttpMethod.Post, url, auth, Array.Empty<byte>()).ConfigureAwait(false);
            string result = "";
            if (code == GEMCode.Success)
            {
                try { result = JsonDocument.Parse(text).RootElement.GetProperty("text").GetString() ?? ""; }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { code = GEMCode.ServerRefused; }
            }
            _done.Enqueue(() => SpeechComplete?.Invoke(code, fileId, result));
        });
        return GEMCode.Success;
    }

    /// <summary>Plays a local voice file; the play notification comes when it has played to its end.</summary>
    public int PlayFile(string path)
    {
        var speaker = _speaker();
        if (speaker == null) return GEMCode.PlayFailed;
        short[] pcm;
        try { pcm = GEMVoiceFile.Decode(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Loger.Warn("voice file " + path + ": " + e.Message);
            return GEMCode.FileError;
        }
        var samples = new float[pcm.Length];
        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
        for (int i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / 32768f;
        var old = speaker.Clip;
        speaker.Clip = new AudioClip(new PcmData(samples, 1, GEMVoiceFile.Rate), Path.GetFileName(path));
        // Each play creates a new clip, so the previous one is destroyed, but only after the
        // speaker has been given its replacement.
        if (old != null) Asset.Destroy(old);
        speaker.Loop = false;
        speaker.Volume = Math.Clamp(SpeakerVolume, 0, 100) / 100f;
        speaker.Play();
        if (!speaker.IsPlaying) return GEMCode.PlayFailed;
        // Starting a second file during playback replaces this path, so the first file gets no
        // PlayComplete.
        _playingPath = path;
        return GEMCode.Success;
    }

    public int StopPlayFile()
    {
        var speaker = _speaker();
        if (_playingPath == null || speaker == null) return GEMCode.Success;
        speaker.Stop();
        // With the path cleared, Poll sees nothing to finish, so a stopped file raises no
        // PlayComplete.
        _playingPath = null;
        return GEMCode.Success;
    }

    /// <summary>Delivers queued notifications; called once per frame on the main thread.</summary>
    public void Poll()
    {
        if (_playingPath != null && _speaker() is { IsPlaying: false })
        {
            var path = _playingPath;
            // Cleared before the event so that a handler may call PlayFile for the next message
            // without its new path being wiped.
            _playingPath = null;
            PlayComplete?.Invoke(GEMCode.Success, path);
        }
        while (_done.TryDequeue(out var a))
        {
            // Each handler is guarded separately, so one that throws is logged and the remaining
            // notifications are still delivered.
            try { a(); }
            catch (Exception e) { Loger.Error(e); }
        }
    }

    /// <summary>Ids the service hands out: 32 lower-case hex digits (nothing else reaches a URL).</summary>
    public static bool IsFileId(string id) => id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static HttpRequestMessage Request(HttpMethod method, string url, byte[] auth, byte[]? body)
    {
        var req = new HttpRequestMessage(method, url);
        req.Headers.TryAddWithoutValidation("X-Voice-Auth", Convert.ToBase64String(auth));
        if (body != null)
        {
            req.Content = new ByteArrayContent(body);
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        }
        return req;
    }

    /// <summary>
    /// Turns connection failures and timeouts into NetworkError with empty text, so callers parse
    /// the text only on Success.
    /// </summary>
    private static async Task<(int, string)> Send(HttpMethod method, string url, byte[] auth, byte[] body)
    {
        try
        {
            using var req = Request(method, url, auth, body);
            using var rep = await Http.SendAsync(req).ConfigureAwait(false);
            var text = await rep.Content.ReadAsStringAsync().ConfigureAwait(false);
            return (CodeOf(rep.StatusCode, text), text);
        }
        catch (HttpRequestException) { return (GEMCode.NetworkError, ""); }
        catch (TaskCanceledException) { return (GEMCode.NetworkError, ""); }
    }

    /// <summary>
    /// The text matters only for a 503: with "unavailable" in quotes it means SpeechUnavailable,
    /// otherwise ServerRefused. DownloadFile passes no text and so gets ServerRefused for any 503.
    /// </summary>
    private static int CodeOf(HttpStatusCode status, string text = "") => status switch
    {
        HttpStatusCode.OK => GEMCode.Success,
        HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => GEMCode.AuthFailed,
        HttpStatusCode.NotFound => GEMCode.NotFound,
        HttpStatusCode.ServiceUnavailable when text.Contains("\"unavailable\"") => GEMCode.SpeechUnavailable,
        _ => GEMCode.ServerRefused,
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Releases a running microphone and discards its samples. The HTTP client stays open
        // because other instances share it.
        _capture?.Stop();
        _capture = null;
    }
}
