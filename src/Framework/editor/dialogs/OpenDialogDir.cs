/*
 * Carries a folder request to SHBrowseForFolderW through DllBox; when another chooser answers
 * instead, FileChooser reads only the title from it.
 */
using System.Runtime.InteropServices;

namespace Framework;

/// <summary>The folder dialog's structure, laid out as the operating system's wide-character BROWSEINFO.</summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public sealed class OpenDialogDir
{
    /// <summary>
    /// Declaration order is the native layout, so adding, moving or retyping a field shifts
    /// whatever follows it.
    /// </summary>
    public IntPtr hwndOwner;
    public IntPtr pidlRoot;
    public string? pszDisplayName;
    public string? dirTitle;
    public uint ulFlags;
    public IntPtr lpfn;
    public IntPtr lParam;
    public int iImage;

    public const uint BIF_EDITBOX = 0x10;
    public const uint BIF_NEWDIALOGSTYLE = 0x40;

    public OpenDialogDir()
    {
        hwndOwner = IntPtr.Zero;
        pidlRoot = IntPtr.Zero;
        lpfn = IntPtr.Zero;
        lParam = IntPtr.Zero;
    }
}
