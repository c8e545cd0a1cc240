using System.Security.Cryptography;
using System.Text;

namespace Framework;

/// <summary>
/// The authentication buffer of the voice service: "v1|appid|room|uid|expires|mac" in UTF-8,
/// where mac is HMAC-SHA256 under the application key of everything before it (hex). The key
/// itself never travels; the service, which knows it, recomputes the mac and checks the expiry.
/// </summary>
public static class GEMAuth
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    public static byte[] Make(int appid, string room, string uid, string key, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The voice service key is not set.");
        if (room.Contains('|') || uid.Contains('|')) throw new ArgumentException("Room and user id cannot contain '|'.");
        long expires = now.Add(Lifetime).ToUnixTimeSeconds();
        var body = "v1|" + appid + "|" + room + "|" + uid + "|" + expires;
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(body));
        return Encoding.UTF8.GetBytes(body + "|" + Convert.ToHexStringLower(mac));
    }
}
