using System.Security.Cryptography;

namespace Content;

/// <summary>
/// The publisher's signing key: an ECDSA P-256 private key in a PEM file outside the repository.
/// The builder only reads it from the path it is given; the public half goes into the client
/// settings so the client can check every file list it downloads.
/// </summary>
public static class ContentKeys
{
    /// <summary>Reads a PKCS#8 (or SEC1) PEM private key; a missing or unsuitable file is a build error.</summary>
    public static ECDsa Load(string path)
    {
        if (!File.Exists(path)) throw new BuildException("No signing key at " + path);
        var key = ECDsa.Create();
        try { key.ImportFromPem(File.ReadAllText(path)); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildException("The signing key at " + path + " is not a readable EC private key: " + e.Message);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new BuildException("The signing key at " + path + " is not a P-256 key.");
        }
        return key;
    }

    /// <summary>Makes a new key file readable only by its owner; an existing file is kept.</summary>
    public static bool Create(string path)
    {
        if (File.Exists(path)) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(path, options))
        using (var w = new StreamWriter(fs)) w.Write(pem);
        return true;
    }

    /// <summary>The public key as the client settings hold it: base64 SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The detached signature text of a file list (base64 of the 64-byte r‖s form over SHA-256).</summary>
    public static string Sign(byte[] list, ECDsa key) =>
        Convert.ToBase64String(key.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
}
