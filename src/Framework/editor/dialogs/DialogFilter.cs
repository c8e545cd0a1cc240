namespace Framework;

/// <summary>
/// A file dialog's filter in the operating system's form: pairs of a description and a pattern
/// list, each ended by NUL, the whole ended by one more NUL ("All Files\0*.*\0\0"). Several
/// patterns in one entry are separated by ';'.
/// </summary>
public sealed record DialogFilter(string Description, IReadOnlyList<string> Patterns)
{
    public static List<DialogFilter> Parse(string? filter)
    {
        var list = new List<DialogFilter>();
        if (string.IsNullOrEmpty(filter)) return list;
        var parts = filter.Split('\0');
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            if (parts[i].Length == 0 && parts[i + 1].Length == 0) break;
            var patterns = parts[i + 1].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            list.Add(new DialogFilter(parts[i], patterns.Length > 0 ? patterns : ["*"]));
        }
        return list;
    }

    /// <summary>Whether a file name matches one of the patterns ('*' any run, '?' one character; "*.*" matches every name).</summary>
    public bool Matches(string fileName)
    {
        foreach (var p in Patterns)
            if (p is "*" or "*.*" || Glob(p, 0, fileName, 0)) return true;
        return false;
    }

    private static bool Glob(string p, int pi, string s, int si)
    {
        while (pi < p.Length)
        {
            char c = p[pi];
            if (c == '*')
            {
                for (int k = si; k <= s.Length; k++) if (Glob(p, pi + 1, s, k)) return true;
                return false;
            }
            if (si >= s.Length) return false;
            if (c != '?' && char.ToLowerInvariant(c) != char.ToLowerInvariant(s[si])) return false;
            pi++; si++;
        }
        return si == s.Length;
    }
}
