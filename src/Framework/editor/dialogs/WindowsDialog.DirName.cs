/*
 * Holds a folder request for WindowsDialog.GetDir, which converts it to an OpenDialogDir on
 * Windows and uses only its title elsewhere.
 */
using System.Runtime.InteropServices;

namespace Framework;

public sealed partial class WindowsDialog
{
    /// <summary>The folder structure (BROWSEINFO, wide characters); its title field is <see cref="lpszTitle"/>.</summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    public sealed class DirName
    {
        public IntPtr hwndOwner = IntPtr.Zero;
        public IntPtr pidlRoot = IntPtr.Zero;
        public string? pszDisplayName;
        public string lpszTitle = "";
        public uint ulFlags;
        public IntPtr lpfn = IntPtr.Zero;
        public IntPtr lParam = IntPtr.Zero;
        public int iImage;

        /// <summary>
        /// The owner, root and callback pointers are not copied, so they are zero in the result
        /// even if set here.
        /// </summary>
        public OpenDialogDir ToDir() => new() { pszDisplayName = pszDisplayName, dirTitle = lpszTitle, ulFlags = ulFlags, iImage = iImage };
    }
}
