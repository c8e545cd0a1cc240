using System.Security.Cryptography;
using System.Text;

namespace Framework;

/// <summary>
/// The publisher's signature of a server file list: a detached ECDSA P-256 / SHA-256 signature
/// of the list's exact bytes, stored beside it as <see cref="Suffix"/> in base64 (the 64-byte
/// r‖s form). The public key is the base64 SubjectPublicKeyInfo from the client settings.
/// </summary>
public static class FileListSignature
{
    public const string Suffix = ".sig";

    /// <summary>The signature address of a list address (a query string stays at the end).</summary>
    public static string PathOf(string listPath)
    {
        int q = listPath.IndexOf('?');
        return q < 0 ? listPath + Suffix : listPath[..q] + Suffix + listPath[q..];
    }

    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of <paramref name="list"/>; any malformed input is simply not valid.</summary>
    public static bool Verify(byte[] list, string? signatureText, string? publicKeyBase64)
    {
        if (string.IsNullOrWhiteSpace(signatureText) || string.IsNullOrWhiteSpace(publicKeyBase64)) return false;
        try
        {
            var sig = Convert.FromBase64String(signatureText.Trim());
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(list, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The signature text of <paramref name="list"/> under a private key (the publishing side).</summary>
    public static string Sign(byte[] list, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    public static string Sign(string list, ECDsa privateKey) => Sign(Encoding.UTF8.GetBytes(list), privateKey);
}
