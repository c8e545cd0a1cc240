/*
 * Sends plain HTTP requests to a VoiceServer on loopback to check its answers without the game's
 * client in between. Each test has its own server with a small size limit and no recogniser. Send
 * builds a request from a path, an optional auth value and an optional body, Auth makes that value
 * with GEMAuth, and VoiceFile makes an acceptable body. The last test leaves the server aside and
 * checks how the command line reads the service's id and key.
 */
using System.Net;
using DevServer.Voice;
using Framework;

namespace Framework.Tests.Sound;

/// <summary>The development voice service over raw HTTP: who may use it and what it stores.</summary>
public sealed class VoiceServerTests : IDisposable
{
    private const int AppId = 1400;
    private const string Key = "k3y-for-tests-16";
    private static readonly HttpClient Http = new();
    /// <summary>
    /// The limit of 4096 bytes still has to admit VoiceFile(): its 19200 samples take 38400 bytes
    /// raw, and the upload passes because the encoded form is far smaller.
    /// </summary>
    private readonly VoiceServer _server = new VoiceServer(new VoiceServerOptions { AppId = AppId, Key = Key, MaxFileBytes = 4096 }).Start();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The defaults give a value the server accepts. A test changes one argument at a time, so that
    /// a refusal has a single cause; now can be moved back to make an expired one.
    /// </summary>
    private static string Auth(int appId = AppId, string key = Key, DateTimeOffset? now = null) =>
        Convert.ToBase64String(GEMAuth.Make(appId, "", "77", key, now ?? DateTimeOffset.UtcNow));

    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? auth, byte[]? body = null)
    {
        var req = new HttpRequestMessage(method, _server.BaseUrl + path);
        // A null auth leaves the header out, whereas an empty string is still sent. Adding it
        // without validation keeps the client from rejecting odd values before the server sees
        // them.
        if (auth != null) req.Headers.TryAddWithoutValidation("X-Voice-Auth", auth);
        if (body != null) req.Content = new ByteArrayContent(body);
        return await Http.SendAsync(req);
    }

    private static byte[] VoiceFile(int ms = 1200) => GEMVoiceFile.Encode(new short[ms * 16]);

    [Fact]
    public async Task Only_a_valid_unexpired_buffer_of_our_app_and_key_is_let_in()
    {
        // The cases are no header, an empty one, text that Auth did not make, another app id,
        // another key and a buffer made two days ago. The body is a valid voice file each time, so
        // the status depends on the header.
        foreach (var auth in new[] { null, "", "bm90IGEgYnVmZmVy", Auth(appId: 1), Auth(key: "another-key-of-16"), Auth(now: DateTimeOffset.UtcNow.AddDays(-2)) })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Post, "/voice/upload", auth, VoiceFile())).StatusCode);
        Assert.Equal(0, _server.Stored);
        var ok = await Send(HttpMethod.Post, "/voice/upload", Auth(), VoiceFile());
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(1, _server.Stored);
    }

    [Fact]
    public async Task Uploads_must_be_voice_files_within_the_size_limit_and_ids_cannot_name_other_files()
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Post, "/voice/upload", Auth(), "RIFF....WAVEfmt not ours"u8.ToArray())).StatusCode);
        // 5000 zero bytes are no voice file either, but the size answer is the one that comes
        // back.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(HttpMethod.Post, "/voice/upload", Auth(), new byte[5000])).StatusCode);
        var rep = await Send(HttpMethod.Post, "/voice/upload", Auth(), VoiceFile());
        var id = System.Text.Json.JsonDocument.Parse(await rep.Content.ReadAsStringAsync()).RootElement.GetProperty("fileId").GetString()!;
        Assert.True(GEMVoiceSdk.IsFileId(id));
        var back = await Send(HttpMethod.Get, "/voice/file/" + id, Auth());
        // Encoding the same silence again gives the same bytes, so the stored file can be compared
        // with a fresh one.
        Assert.Equal(VoiceFile(), await back.Content.ReadAsByteArrayAsync());
        // Escaped path separators, a 32-character name that was not stored, the id in another case
        // and the id with a suffix are all answered as not found.
        foreach (var bad in new[] { "..%2F..%2Fetc%2Fpasswd", new string('0', 32), id.ToUpperInvariant(), id + ".kvo" })
            Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, "/voice/file/" + bad, Auth())).StatusCode);
        var speech = await Send(HttpMethod.Post, "/voice/speech/" + id, Auth(), Array.Empty<byte>());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, speech.StatusCode);
        Assert.Contains("\"unavailable\"", await speech.Content.ReadAsStringAsync());
    }

    [Fact]
    public void The_command_line_takes_the_id_and_key_from_the_environment_only()
    {
        // Environment variables belong to the whole process, so the values are saved here and
        // restored in the finally block.
        var saved = (Environment.GetEnvironmentVariable("RPG_VOICE_APP_ID"), Environment.GetEnvironmentVariable("RPG_VOICE_KEY"));
        try
        {
            // Setting null removes the variable. The id is checked before the key, so the key's
            // message appears only once an id is present.
            Environment.SetEnvironmentVariable("RPG_VOICE_APP_ID", null);
            Assert.Contains("RPG_VOICE_APP_ID", Assert.Throws<FormatException>(() => DevServer.Program.Parse(["--voice-port", "0"])).Message);
            Environment.SetEnvironmentVariable("RPG_VOICE_APP_ID", "7");
            Environment.SetEnvironmentVariable("RPG_VOICE_KEY", "short");
            Assert.Contains("RPG_VOICE_KEY", Assert.Throws<FormatException>(() => DevServer.Program.Parse(["--voice-port", "0"])).Message);
            Environment.SetEnvironmentVariable("RPG_VOICE_KEY", Key);
            var voice = DevServer.Program.Parse(["--voice-port", "0"]).Voice!;
            // The arguments hold nothing but the port, so the id 7 and the key can only have come
            // from the environment.
            Assert.Equal((7, Key, 0), (voice.AppId, voice.Key, voice.Port));
        }
        finally
        {
            Environment.SetEnvironmentVariable("RPG_VOICE_APP_ID", saved.Item1);
            Environment.SetEnvironmentVariable("RPG_VOICE_KEY", saved.Item2);
        }
    }
}
