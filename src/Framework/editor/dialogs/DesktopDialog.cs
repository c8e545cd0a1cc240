using System.Diagnostics;

namespace Framework;

/// <summary>
/// The desktop's own file and folder choosers on systems without the common dialogs: zenity or
/// kdialog when one is installed. Arguments go to the program one by one (never through a
/// shell), so titles and paths cannot change the command.
/// </summary>
public static class DesktopDialog
{
    public enum Kind { OpenFile, SaveFile, Folder }

    /// <summary>The chooser program found on the search path ("zenity", "kdialog"), or null.</summary>
    public static string? FindProgram()
    {
        foreach (var name in new[] { "zenity", "kdialog" })
            if (OnPath(name) != null) return name;
        return null;
    }

    private static string? OnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The argument list for <paramref name="program"/>.</summary>
    public static List<string> Arguments(string program, Kind kind, string title, string? initialDir, IReadOnlyList<DialogFilter> filters)
    {
        var args = new List<string>();
        var start = string.IsNullOrEmpty(initialDir) ? "" : initialDir.TrimEnd('/') + "/";
        if (program == "kdialog")
        {
            args.Add(kind switch { Kind.OpenFile => "--getopenfilename", Kind.SaveFile => "--getsavefilename", _ => "--getexistingdirectory" });
            args.Add(string.IsNullOrEmpty(start) ? "." : start);
            if (kind != Kind.Folder && filters.Count > 0)
                args.Add(string.Join("\n", filters.Select(f => string.Join(" ", f.Patterns) + "|" + f.Description)));
            args.Add("--title");
            args.Add(title);
            return args;
        }
        args.Add("--file-selection");
        args.Add("--title=" + title);
        if (kind == Kind.SaveFile) { args.Add("--save"); args.Add("--confirm-overwrite"); }
        if (kind == Kind.Folder) args.Add("--directory");
        if (start.Length > 0) args.Add("--filename=" + start);
        if (kind != Kind.Folder)
            foreach (var f in filters) args.Add("--file-filter=" + f.Description + " | " + string.Join(" ", f.Patterns));
        return args;
    }

    /// <summary>The chosen path from the program's exit code and output; null when cancelled or empty.</summary>
    public static string? ParseOutput(int exitCode, string stdout)
    {
        if (exitCode != 0) return null;
        var line = stdout.Split('\n')[0].TrimEnd('\r');
        return line.Length == 0 ? null : line;
    }

    /// <summary>Runs the chooser and waits for the designer's answer (call off the main thread, or accept the wait).</summary>
    public static string? Run(string program, List<string> args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return null;
        var stdout = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return ParseOutput(p.ExitCode, stdout);
    }
}
