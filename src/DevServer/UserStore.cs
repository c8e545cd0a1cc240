namespace DevServer;

/// <summary>
/// The accounts the server accepts: a settings file of lines "name:password" ('#' starts a
/// comment) and/or entries given on the command line. Nothing is built in.
/// </summary>
public sealed class UserStore
{
    private readonly Dictionary<string, string> users = new(StringComparer.Ordinal);

    public int Count => users.Count;

    /// <summary>Adds "name:password"; fails with a clear message for anything else.</summary>
    public void AddEntry(string entry, string where)
    {
        var colon = entry.IndexOf(':');
        if (colon <= 0 || colon == entry.Length - 1)
            throw new FormatException(where + ": expected name:password");
        Add(entry[..colon].Trim(), entry[(colon + 1)..]);
    }

    public void Add(string name, string password)
    {
        if (name.Length == 0) throw new FormatException("a user needs a name");
        if (password.Length == 0) throw new FormatException("user " + name + " needs a password");
        users[name] = password;
    }

    /// <summary>Reads a settings file; the error names the line but never shows its content.</summary>
    public void Load(string path)
    {
        var lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            AddEntry(line, path + " line " + (i + 1));
        }
    }

    public bool TryGetPassword(string name, out string password) => users.TryGetValue(name, out password!);
}
