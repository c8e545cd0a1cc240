using System.Runtime.InteropServices;
using Engine;

namespace Framework;

/// <summary>
/// The editor's file and folder dialogs with the common dialogs' inputs and outputs. On Windows
/// the structures go to the operating system (<see cref="DllBox"/>); elsewhere the desktop's own
/// chooser runs on a worker thread while frames go on, and without one the chooser drawn with the
/// editor's canvas (<see cref="Fallback"/>) asks. Answers arrive on the main thread.
/// </summary>
public static class FileChooser
{
    /// <summary>Answers every request instead of the system (tests, scripted runs).</summary>
    public static IFileChooser? Override;

    /// <summary>The chooser used when the desktop has none (set by the editor screens).</summary>
    public static IFileChooser? Fallback;

    /// <summary>Whether to use the desktop programs when found (off for runs that must not open one).</summary>
    public static bool UseDesktopPrograms = Environment.GetEnvironmentVariable("RPG_EDITOR_DIALOGS") != "canvas";

    /// <summary>
    /// Shows an open-file dialog. On success <paramref name="done"/> gets the structure with
    /// <c>file</c> (full path) and <c>fileTitle</c> (name with extension) filled; on cancel, null.
    /// </summary>
    public static void Open(OpenDialogFile ofn, Action<OpenDialogFile?> done)
    {
        if (Override == null && OperatingSystem.IsWindows())
        {
            done(DllBox.GetOpenFileName(ofn) ? ofn : null);
            return;
        }
        var filters = DialogFilter.Parse(ofn.filter);
        Ask(c => c.OpenFile(ofn.title ?? "", filters, ofn.initialDir, Answer), DesktopDialog.Kind.OpenFile, ofn.title ?? "", ofn.initialDir, filters, Answer);

        void Answer(string? path)
        {
            if (path == null) { done(null); return; }
            var name = Path.GetFileName(path);
            if (ofn.maxFile > 0 && path.Length >= ofn.maxFile)
            {
                // The common dialog refuses a path longer than its buffer; so does this one.
                Loger.Warn("The chosen path is longer than " + (ofn.maxFile - 1) + " characters: " + path);
                done(null);
                return;
            }
            ofn.file = path;
            ofn.fileTitle = ofn.maxFileTitle > 0 && name.Length >= ofn.maxFileTitle ? name[..(ofn.maxFileTitle - 1)] : name;
            done(ofn);
        }
    }

    /// <summary>Shows a folder dialog; <paramref name="done"/> gets the folder path (at most <paramref name="bufferChars"/> − 1 characters) or null.</summary>
    public static void Folder(OpenDialogDir bi, int bufferChars, Action<string?> done)
    {
        if (Override == null && OperatingSystem.IsWindows())
        {
            var pidl = DllBox.SHBrowseForFolder(bi);
            if (pidl == IntPtr.Zero) { done(null); return; }
            var buf = new char[bufferChars];
            var ok = DllBox.SHGetPathFromIDList(pidl, buf);
            Marshal.FreeCoTaskMem(pidl);
            var path = ok ? DllBox.UpToNul(buf) : "";
            done(path.Length > 0 ? path : null);
            return;
        }
        Ask(c => c.ChooseFolder(bi.dirTitle ?? "", null, Answer), DesktopDialog.Kind.Folder, bi.dirTitle ?? "", null, Array.Empty<DialogFilter>(), Answer);

        void Answer(string? path)
        {
            if (path != null && path.Length >= bufferChars)
            {
                Loger.Warn("The chosen folder is longer than " + (bufferChars - 1) + " characters: " + path);
                path = null;
            }
            done(path);
        }
    }

    private static void Ask(Action<IFileChooser> viaChooser, DesktopDialog.Kind kind, string title, string? dir, IReadOnlyList<DialogFilter> filters, Action<string?> answer)
    {
        if (Override != null) { viaChooser(Override); return; }
        var program = UseDesktopPrograms ? DesktopDialog.FindProgram() : null;
        if (program != null)
        {
            var args = DesktopDialog.Arguments(program, kind, title, dir, filters);
            var pump = InstanceTool.CreateInst<DialogPump>("DialogPump");
            pump.Run(() => DesktopDialog.Run(program, args), answer);
            return;
        }
        if (Fallback != null) { viaChooser(Fallback); return; }
        Loger.Warn("No file chooser is available: install zenity or kdialog.");
        answer(null);
    }
}
