namespace Framework.Tests.Encoding;

/// <summary>Bytes as spaced upper-case hex ("51 01 61") and back, for readable expectations.</summary>
public static class Hex
{
    public static string Of(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2")));

    public static byte[] Parse(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();
}
