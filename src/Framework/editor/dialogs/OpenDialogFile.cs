using System.Runtime.InteropServices;

namespace Framework;

/// <summary>
/// The open/save dialog's structure, laid out as the operating system's wide-character
/// OPENFILENAME (152 bytes on a 64-bit system). <see cref="file"/> and <see cref="fileTitle"/>
/// are buffers the dialog fills: the chosen file's full path and its name with extension.
/// </summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public sealed class OpenDialogFile
{
    public int structSize;
    public IntPtr dlgOwner;
    public IntPtr instance;
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    public string? file;
    public int maxFile;
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    public short fileOffset;
    public short fileExtension;
    public string? defExt;
    public IntPtr custData;
    public IntPtr hook;
    public string? templateName;
    public IntPtr reservedPtr;
    public int reservedInt;
    public int flagsEx;

    public OpenDialogFile()
    {
        dlgOwner = IntPtr.Zero;
        instance = IntPtr.Zero;
        custData = IntPtr.Zero;
        hook = IntPtr.Zero;
        reservedPtr = IntPtr.Zero;
    }

    public const int OFN_ALLOWMULTISELECT = 0x200;
    public const int OFN_PATHMUSTEXIST = 0x800;
    public const int OFN_FILEMUSTEXIST = 0x1000;
    public const int OFN_EXPLORER = 0x80000;
    public const int OFN_NOCHANGEDIR = 0x8;

    /// <summary>An empty text buffer of <paramref name="chars"/> characters for the dialog to fill.</summary>
    public static string Buffer(int chars) => new('\0', chars);

    /// <summary>The text of a filled buffer, up to its first NUL.</summary>
    public static string UpToNul(string? s)
    {
        if (s == null) return "";
        var i = s.IndexOf('\0');
        return i < 0 ? s : s[..i];
    }
}
