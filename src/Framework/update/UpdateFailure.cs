using Engine;

namespace Framework;

/// <summary>
/// Why a step of the hot update failed, in the two forms it is needed: a short Chinese line for
/// the player (<see cref="Message"/>, naming at most a shortened file name) and the developer's
/// detail for the log.
/// </summary>
public sealed class UpdateFailure
{
    public enum Kind { None, Unreachable, NotFound, ServerError, Damaged, DiskFull, NotWritable, Untrusted }

    public static readonly UpdateFailure None = new(Kind.None, "", "");

    /// <summary>The longest file name shown to the player.</summary>
    public const int MaxShownName = 24;

    public UpdateFailure(Kind kind, string file, string detail, int status = 0)
    {
        this.kind = kind;
        this.file = file;
        this.detail = detail;
        this.status = status;
    }

    public readonly Kind kind;
    public readonly string file;
    public readonly string detail;
    public readonly int status;

    /// <summary>The player's line.</summary>
    public string Message => kind switch
    {
        Kind.Unreachable => "无法连接资源服务器，请检查网络",
        Kind.NotFound => "服务器上缺少文件：" + ShortName(file),
        Kind.ServerError => status > 0 ? $"资源服务器出错（{status}），请稍后重试" : "资源服务器出错，请稍后重试",
        Kind.Damaged => "下载的文件已损坏：" + ShortName(file),
        Kind.DiskFull => "存储空间不足，请清理后重试",
        Kind.NotWritable => "无法写入存储，请检查存储权限",
        Kind.Untrusted => "更新文件校验失败，请稍后重试",
        _ => "",
    };

    /// <summary>The last segment of a name, and of a long one only its two ends around "…".</summary>
    public static string ShortName(string name)
    {
        var n = name ?? "";
        int slash = n.LastIndexOfAny(new[] { '/', '\\' });
        if (slash >= 0 && slash < n.Length - 1) n = n[(slash + 1)..];
        // Control characters and line breaks would break the status line.
        n = new string(n.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        if (n.Length <= MaxShownName) return n;
        int keep = (MaxShownName - 1) / 2;
        return n[..keep] + "…" + n[^keep..];
    }

    /// <summary>The failure of a finished download.</summary>
    public static UpdateFailure From(FileDownloadResult r, string file)
    {
        var detail = "Download of " + file + " failed: " + r.Error;
        return r.Kind switch
        {
            FileDownloadKind.NotFound => new(Kind.NotFound, file, detail, r.StatusCode),
            FileDownloadKind.ServerError => new(Kind.ServerError, file, detail, r.StatusCode),
            FileDownloadKind.WrongLength => new(Kind.Damaged, file, detail, r.StatusCode),
            FileDownloadKind.DiskFull => new(Kind.DiskFull, file, detail),
            FileDownloadKind.NotWritable => new(Kind.NotWritable, file, detail),
            _ => new(Kind.Unreachable, file, detail),
        };
    }

    /// <summary>The failure of a finished web request (version file, file lists).</summary>
    public static UpdateFailure From(WebRequest r, string file)
    {
        if (r.Result == WebRequestResult.ProtocolError)
            return new(r.ResponseCode is 404 or 410 ? Kind.NotFound : Kind.ServerError, file, r.Error ?? "", (int)r.ResponseCode);
        return new(Kind.Unreachable, file, r.Error ?? "");
    }

    /// <summary>A failed write to the writable folder.</summary>
    public static UpdateFailure Storage(Exception e, string file, string detail) =>
        new(StorageFailure.IsDiskFull(e) ? Kind.DiskFull : Kind.NotWritable, file, detail);

    public override string ToString() => kind + ": " + detail;
}
