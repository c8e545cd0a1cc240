using System.Collections;
using System.Globalization;
using Engine;

namespace Framework;

/// <summary>
/// A file list: the version on its first line, then one entry per line (name, md5, size and an
/// optional completion flag, tab-separated). Names that could leave the writable folder never
/// enter a list.
/// </summary>
public sealed class UpdateFileList
{
    public enum STATE { none = 0, loading = 1, writewait = 2, writeing = 3, error = 4, check = 5, loaded = 6 }

    public UpdateVersion version = new();

    /// <summary>Entries by name, in the order of the text.</summary>
    public readonly MyDict<string, UpdateFileItem> files = new();

    public string? error;
    /// <summary>Why the last signed load could not fetch the list, for the player's message; null otherwise.</summary>
    public UpdateFailure? lastFailure;
    public string path;
    public string? content;
    public STATE state = STATE.none;

    public UpdateFileList(string path) => this.path = path;

    /// <summary>Fetches <see cref="path"/> and parses it; ends in <c>loaded</c> or <c>error</c>.</summary>
    public IEnumerator Load(Action<string>? errFunc = null, string? errStr = null)
    {
        state = STATE.loading;
        // A list in a local folder is read at once: it is small, and a request would cost frames.
        if (WebRequest.FilePathOf(path) is { } local && !local.Contains("!/", StringComparison.Ordinal))
        {
            byte[]? bytes = null;
            try { bytes = File.Exists(local) ? File.ReadAllBytes(local) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Loger.Warn("Cannot read " + local + ": " + e.Message); }
            if (bytes != null)
            {
                SetContent(TextAsset.DecodeUtf8(bytes));
                yield break;
            }
            Fail("Cannot read file: " + local + " (not found)", errFunc, errStr);
            yield break;
        }
        using var www = WebRequest.Get(path);
        yield return www.SendWebRequest();
        if (www.Result == WebRequestResult.Success)
        {
            SetContent(www.Text);
            yield break;
        }
        error = www.Error;
        state = STATE.error;
        if (errFunc != null)
        {
            errFunc(string.IsNullOrEmpty(errStr) ? www.Error ?? "" : errStr);
            Loger.Error("加载失败:" + path);
        }
    }

    /// <summary>
    /// Like <see cref="Load"/>, for a list that decides what is downloaded: the list is accepted
    /// only when its detached signature (<see cref="FileListSignature"/>) verifies against
    /// <paramref name="publicKey"/>; otherwise the load fails as an unreachable list does.
    /// </summary>
    public IEnumerator LoadSigned(string? publicKey, Action<string>? errFunc = null, string? errStr = null)
    {
        state = STATE.loading;
        lastFailure = null;
        // The list and its signature travel together.
        using var www = WebRequest.Get(path);
        using var sig = WebRequest.Get(FileListSignature.PathOf(path));
        sig.SendWebRequest();
        yield return www.SendWebRequest();
        if (www.Result != WebRequestResult.Success)
        {
            lastFailure = UpdateFailure.From(www, ShortPath());
            Fail(www.Error ?? "", errFunc, errStr);
            yield break;
        }
        if (!sig.IsDone) yield return sig.SendWebRequest();
        var body = www.Data ?? Array.Empty<byte>();
        if (sig.Result != WebRequestResult.Success || !FileListSignature.Verify(body, sig.Text, publicKey))
        {
            if (sig.Result != WebRequestResult.Success) lastFailure = UpdateFailure.From(sig, ShortPath() + FileListSignature.Suffix);
            var why = sig.Result != WebRequestResult.Success ? "signature unavailable: " + sig.Error
                : string.IsNullOrWhiteSpace(publicKey) ? "no publisher key is set (contentPublicKey in client settings)"
                : "signature does not verify: the list was signed with another key than the publisher key in "
                  + ClientSettings.FileName + " (contentPublicKey in the shipped folder); publish with the private key of that public key, or rebuild the shipped content with the key you publish with";
            Loger.Error("File list rejected, " + why + ": " + path);
            Fail(why, errFunc, errStr);
            yield break;
        }
        SetContent(www.Text);
    }

    private string ShortPath()
    {
        var p = path;
        int q = p.IndexOf('?');
        return q < 0 ? p : p[..q];
    }

    private void Fail(string why, Action<string>? errFunc, string? errStr)
    {
        error = why;
        state = STATE.error;
        if (errFunc == null) return;
        errFunc(string.IsNullOrEmpty(errStr) ? why : errStr);
        Loger.Error("加载失败:" + path);
    }

    public void SetContent(string text)
    {
        content = text;
        ParseFileDic(text);
        state = STATE.loaded;
    }

    public bool isUpdateComplete()
    {
        foreach (var name in files.keys) if (!files.Get(name).isLoaded) return false;
        return true;
    }

    public void ParseFileDic(string? data)
    {
        var lines = (data ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            var fields = line.Split('\t');
            if (fields.Length >= 3)
            {
                var name = fields[0].Trim();
                if (!IsSafeName(name))
                {
                    Loger.Warn("Ignored file list entry outside the content folder: " + name);
                    continue;
                }
                var md5 = fields[1].Trim();
                var size = int.TryParse(fields[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
                var isLoaded = fields.Length > 3 && fields[3].Trim() == "1";
                // A name listed twice keeps its first entry.
                if (!files.ContainsKey(name)) files.Add(name, new UpdateFileItem(name, md5, size, isLoaded, version));
            }
            else if (i == 0) version = new UpdateVersion(fields[0]);
        }
    }

    /// <summary>
    /// A name that stays inside the folder it is joined to: not empty, not rooted ("/" or "\"),
    /// no drive letter or other colon, no ".." segment whichever separator is used.
    /// </summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name[0] == '\\' || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var seg in name.Split('/', '\\'))
            if (seg.Trim() == "..") return false;
        return !Path.IsPathRooted(name);
    }
}
