/*
 * Builds an open or save request from a list of extensions. WindowsDialog's Load and Save create
 * one and set its title, then either convert it to an OpenDialogFile for DllBox or pass its title,
 * folder, filter and length limit to the desktop chooser. The conversion makes a separate object,
 * so a dialog's answer lands there and not in this one.
 */
using System.Runtime.InteropServices;

namespace Framework;

public sealed partial class WindowsDialog
{
    /// <summary>The open/save structure (OPENFILENAME, wide characters) with its texts as properties.</summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    public sealed class FileName
    {
        public int structSize;
        public IntPtr dlgOwner = IntPtr.Zero;
        public IntPtr instance = IntPtr.Zero;
        public string? filter;
        public string? customFilter;
        public int maxCustFilter;
        public int filterIndex;
        private string? _file;
        public int maxFile;
        private string? _fileTitle;
        public int maxFileTitle;
        private string? _initialDir;
        private string? _title;
        public int flags;
        public short fileOffset;
        public short fileExtension;
        public string? defExt;
        public IntPtr custData = IntPtr.Zero;
        public IntPtr hook = IntPtr.Zero;
        public string? templateName;
        public IntPtr reservedPtr = IntPtr.Zero;
        public int reservedInt;
        public int flagsEx;

        /// <summary>A structure for the extensions: default extension, filter, 256 and 64 character buffers, the usual flags, the data folder.</summary>
        public FileName(string[] ext)
        {
            // Measured on this class but sent inside an OpenDialogFile, so both must keep the same
            // fields in the same order, private backing fields included.
            structSize = Marshal.SizeOf<FileName>();
            defExt = ext.Length > 0 ? ext[0] : null;
            filter = Filter(ext);
            file = OpenDialogFile.Buffer(256);
            // Must equal the length of the buffer above; it counts the closing NUL, which leaves
            // 255 characters for a path.
            maxFile = 256;
            fileTitle = OpenDialogFile.Buffer(64);
            maxFileTitle = 64;
            // Without OFN_ALLOWMULTISELECT the answer is a single path, which UpToNul can read
            // whole.
            flags = OpenDialogFile.OFN_EXPLORER | OpenDialogFile.OFN_FILEMUSTEXIST | OpenDialogFile.OFN_PATHMUSTEXIST | OpenDialogFile.OFN_NOCHANGEDIR;
            initialDir = Engine.Application.PersistentDataPath;
        }

        public string? file { get => _file; set => _file = value; }
        public string? fileTitle { get => _fileTitle; set => _fileTitle = value; }
        public string? initialDir { get => _initialDir; set => _initialDir = value; }
        public string? title { get => _title; set => _title = value; }

        /// <summary>
        /// Handles, pointers, file offsets and reserved fields are not carried over; they keep
        /// their defaults in the new object.
        /// </summary>
        public static implicit operator OpenDialogFile(FileName f) => new()
        {
            structSize = f.structSize, filter = f.filter, customFilter = f.customFilter, maxCustFilter = f.maxCustFilter,
            filterIndex = f.filterIndex, file = f.file, maxFile = f.maxFile, fileTitle = f.fileTitle, maxFileTitle = f.maxFileTitle,
            initialDir = f.initialDir, title = f.title, flags = f.flags, defExt = f.defExt, templateName = f.templateName,
        };
    }
}
