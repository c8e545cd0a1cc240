using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>
/// The login answer to a connection's challenge: HMAC-SHA256 keyed with the UTF-8 password over
/// the nonce. The password itself never goes on the wire, and a proof is useless on another connection.
/// </summary>
public static class LoginProof
{
    public const int NonceLength = 32;

    public static byte[] NewNonce() => RandomNumberGenerator.GetBytes(NonceLength);

    public static byte[] Compute(string password, byte[] nonce) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(password), nonce);

    /// <summary>Compares in constant time, so the time taken says nothing about how much matched.</summary>
    public static bool Verify(string password, byte[] nonce, byte[]? proof) =>
        proof != null && CryptographicOperations.FixedTimeEquals(Compute(password, nonce), proof);
}
