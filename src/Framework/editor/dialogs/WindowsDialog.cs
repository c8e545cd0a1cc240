/*
 * Blocks the caller until the designer has answered, then returns the chosen path, or "" for no
 * choice. Load, Save and GetDir each build a request and hand it to DllBox on Windows, or to
 * Desktop with the same title and length limit elsewhere.
 */
using Engine;

namespace Framework;

/// <summary>
/// Ready-made open, save and folder dialogs over the common dialogs. Off Windows they run the
/// desktop's chooser (zenity or kdialog) and wait for it; without one they answer "" (no choice).
/// </summary>
public sealed partial class WindowsDialog : Component
{
    public static string Load(string[] ext)
    {
        var f = new FileName(ext);
        f.title = "打开";
        // The converted object needs its own variable: the dialog writes the path into o, while
        // f.file stays blank.
        if (OperatingSystem.IsWindows()) { OpenDialogFile o = f; return DllBox.GetOpenFileName(o) ? OpenDialogFile.UpToNul(o.file) : ""; }
        return Desktop(DesktopDialog.Kind.OpenFile, f.title, f.initialDir, DialogFilter.Parse(f.filter), f.maxFile);
    }

    public static string Save(string ext)
    {
        var f = new FileName([ext]);
        f.title = "保存";
        if (OperatingSystem.IsWindows()) { OpenDialogFile o = f; return DllBox.GetSaveFileName(o) ? OpenDialogFile.UpToNul(o.file) : ""; }
        return Desktop(DesktopDialog.Kind.SaveFile, f.title, f.initialDir, DialogFilter.Parse(f.filter), f.maxFile);
    }

    public static string GetDir()
    {
        var d = new DirName { pszDisplayName = OpenDialogFile.Buffer(256), ulFlags = OpenDialogDir.BIF_NEWDIALOGSTYLE | OpenDialogDir.BIF_EDITBOX, lpszTitle = "打开目录" };
        if (OperatingSystem.IsWindows())
        {
            // The dialog yields an item list, not a path, so a second call translates it; that
            // call returns false for items outside the file system, which gives "".
            var pidl = DllBox.SHBrowseForFolder(d.ToDir());
            if (pidl == IntPtr.Zero) return "";
            var buf = new char[256];
            return DllBox.SHGetPathFromIDList(pidl, buf) ? DllBox.UpToNul(buf) : "";
        }
        return Desktop(DesktopDialog.Kind.Folder, d.lpszTitle, null, Array.Empty<DialogFilter>(), 256);
    }

    /// <summary>Descriptions joined by ';', a NUL, every pattern with its ';', a final NUL.</summary>
    public static string Filter(string[] ext)
    {
        // For ["png", "*"] the result is ".png;All Files", NUL, "*.png;*.*;", NUL: one filter
        // entry covering both. Marshalling adds the second NUL that ends the list.
        var desc = ext.Select(e => e == "*" ? "All Files" : "." + e);
        var patterns = string.Concat(ext.Select(e => e == "*" ? "*.*;" : "*." + e + ";"));
        return string.Join(";", desc) + "\0" + patterns + "\0";
    }

    private static string Desktop(DesktopDialog.Kind kind, string title, string? dir, IReadOnlyList<DialogFilter> filters, int maxChars)
    {
        var program = DesktopDialog.FindProgram();
        if (program == null)
        {
            Loger.Warn("No file chooser is available: install zenity or kdialog.");
            return "";
        }
        var path = DesktopDialog.Run(program, DesktopDialog.Arguments(program, kind, title, dir, filters)) ?? "";
        // The limit counts a closing NUL: with 256, a path of 255 characters passes and one of 256
        // is dropped, not cut.
        return path.Length < maxChars ? path : "";
    }
}
