using System.Runtime.InteropServices;

namespace Framework;

/// <summary>
/// The operating system's common dialogs (wide-character forms). Where a library or function is
/// missing (any system but Windows) each call fails with <see cref="NotSupportedException"/>
/// naming the function; <see cref="FileChooser"/> offers the desktop's own choosers there.
/// </summary>
public static class DllBox
{
    [DllImport("Comdlg32.dll", CharSet = CharSet.Unicode, EntryPoint = "GetOpenFileNameW", SetLastError = true)]
    private static extern bool GetOpenFileNameNative([In, Out] OpenDialogFile ofn);

    [DllImport("Comdlg32.dll", CharSet = CharSet.Unicode, EntryPoint = "GetSaveFileNameW", SetLastError = true)]
    private static extern bool GetSaveFileNameNative([In, Out] OpenDialogFile ofn);

    [DllImport("shell32.dll", CharSet = CharSet.Unicode, EntryPoint = "SHBrowseForFolderW")]
    private static extern IntPtr SHBrowseForFolderNative([In, Out] OpenDialogDir ofn);

    [DllImport("shell32.dll", CharSet = CharSet.Unicode, EntryPoint = "SHGetPathFromIDListW")]
    private static extern bool SHGetPathFromIDListNative(IntPtr pidl, [In, Out] char[] fileName);

    [DllImport("User32.dll", CharSet = CharSet.Unicode, EntryPoint = "MessageBoxW")]
    private static extern int MessageBoxNative(IntPtr handle, string message, string title, int type);

    public static bool GetOpenFileName(OpenDialogFile ofn) => Call("GetOpenFileNameW", () => GetOpenFileNameNative(ofn));

    public static bool GetSaveFileName(OpenDialogFile ofn) => Call("GetSaveFileNameW", () => GetSaveFileNameNative(ofn));

    /// <summary>The chosen item list, or <see cref="IntPtr.Zero"/> when the dialog was cancelled.</summary>
    public static IntPtr SHBrowseForFolder(OpenDialogDir ofn) => Call("SHBrowseForFolderW", () => SHBrowseForFolderNative(ofn));

    public static bool SHGetPathFromIDList(IntPtr pidl, char[] fileName) => Call("SHGetPathFromIDListW", () => SHGetPathFromIDListNative(pidl, fileName));

    public static int MessageBox(IntPtr handle, string message, string title, int type) => Call("MessageBoxW", () => MessageBoxNative(handle, message, title, type));

    private static T Call<T>(string function, Func<T> call)
    {
        try { return call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new NotSupportedException(function + " is not available on this system: " + e.Message, e);
        }
    }

    /// <summary>The text of a character buffer up to its first NUL.</summary>
    public static string UpToNul(char[] buffer)
    {
        int n = Array.IndexOf(buffer, '\0');
        return new string(buffer, 0, n < 0 ? buffer.Length : n);
    }
}
