namespace Framework;

public static partial class GTool
{
    /// <summary>The index of the first entry equal to <paramref name="value"/>, or -1.</summary>
    public static int StrIndexOf(string[] arr, string value) => Array.IndexOf(arr, value);

    /// <summary>The index of the first entry of <paramref name="re"/> contained in <paramref name="str"/>, or -1.</summary>
    public static int StrIndexOf(string str, List<string> re) => re.FindIndex(r => str.Contains(r, StringComparison.Ordinal));

    /// <summary>Pads <paramref name="v"/> on the right with <paramref name="to"/> up to <paramref name="len"/> characters.</summary>
    public static string ToLen(string v, char to, int len) => v.PadRight(len, to);

    /// <summary>Masks every entry of <paramref name="re"/> with a run of <paramref name="to"/> of the entry's length.</summary>
    public static string Replace(string str, List<string> re, char to)
    {
        foreach (var r in re)
            if (!string.IsNullOrEmpty(r)) str = str.Replace(r, new string(to, r.Length), StringComparison.Ordinal);
        return str;
    }

    /// <summary>Replaces every entry of <paramref name="re"/> with <paramref name="to"/>.</summary>
    /// <remarks>Empty entries would match everywhere and are skipped, here and in the masking form.</remarks>
    public static string Replace(string str, List<string> re, string to)
    {
        foreach (var r in re)
            if (!string.IsNullOrEmpty(r)) str = str.Replace(r, to, StringComparison.Ordinal);
        return str;
    }

    /// <summary>False when any character is ASCII (one byte in UTF-8); true otherwise, also for "".</summary>
    public static bool StrOnlyChinese(string words)
    {
        foreach (char c in words)
            if (c < 0x80) return false;
        return true;
    }
}
