using System.Security.Cryptography;
using System.Text;

namespace DevServer.Voice;

/// <summary>
/// Checks the clients' authentication buffer "v1|appid|room|uid|expires|mac": the application
/// id is ours, the expiry is ahead, and mac is HMAC-SHA256 under our key of everything before it.
/// </summary>
public static class VoiceAuth
{
    /// <summary>The user id of a valid buffer, or null.</summary>
    public static string? Check(string? header, int appId, string key, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(header) || string.IsNullOrEmpty(key) || header.Length > 1024) return null;
        string text;
        try { text = Encoding.UTF8.GetString(Convert.FromBase64String(header)); }
        catch (FormatException) { return null; }
        var parts = text.Split('|');
        if (parts.Length != 6 || parts[0] != "v1") return null;
        if (parts[1] != appId.ToString() || !long.TryParse(parts[4], out var expires) || expires < now.ToUnixTimeSeconds()) return null;
        byte[] mac;
        try { mac = Convert.FromHexString(parts[5]); }
        catch (FormatException) { return null; }
        var body = string.Join('|', parts, 0, 5);
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(body));
        if (!CryptographicOperations.FixedTimeEquals(mac, expected)) return null;
        return parts[3].Length > 0 ? parts[3] : null;
    }
}
