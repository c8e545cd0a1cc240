/*
 * Checks the file and folder dialogs without opening a real one. The pure parts are tested
 * directly: parsing filter strings, the layout of the Windows structures, and the arguments and
 * output of the zenity and kdialog programs. The path through FileChooser runs against a fake set
 * as its Override, which answers at once. A null result means no choice throughout.
 */
using System.Runtime.InteropServices;
using Framework;

namespace Framework.Tests.Editor;

public class FileDialogTests
{
    [Fact]
    public void Filters_parse_into_descriptions_and_patterns()
    {
        // A filter is a list of description and pattern pairs separated by NUL characters, and an
        // empty entry ends it.
        var all = Assert.Single(DialogFilter.Parse("All Files\0*.*\0\0"));
        Assert.Equal("All Files", all.Description);
        Assert.Equal(["*.*"], all.Patterns);
        // The pattern *.* has to accept names without a dot as well, as Windows dialogs do.
        Assert.True(all.Matches("anything"));

        // The extensions serve as description and as patterns, and "*" becomes "All Files" with
        // *.*. The trailing semicolon must not turn into an empty pattern when the string is
        // parsed back.
        Assert.Equal(".data\0*.data;\0", WindowsDialog.Filter(["data"]));
        Assert.Equal("All Files;.txt\0*.*;*.txt;\0", WindowsDialog.Filter(["*", "txt"]));
        var data = Assert.Single(DialogFilter.Parse(WindowsDialog.Filter(["data"])));
        Assert.Equal(["*.data"], data.Patterns);
        // Matching ignores case but covers the whole name, so a further extension after .data
        // fails.
        Assert.True(data.Matches("M01.DATA"));
        Assert.False(data.Matches("m01.data.bak"));

        var two = DialogFilter.Parse("Maps\0*.data;*.map\0Text\0*.txt\0\0");
        Assert.Equal(["Maps", "Text"], two.Select(f => f.Description));
        Assert.True(two[0].Matches("a.map"));
        Assert.Empty(DialogFilter.Parse(null));
    }

    [Fact]
    public void The_structures_have_the_system_layouts()
    {
        // The size depends on the width of pointers, so the fixed number holds only in a 64-bit
        // process.
        if (IntPtr.Size == 8) Assert.Equal(152, Marshal.SizeOf<OpenDialogFile>());
        Assert.Equal(Marshal.SizeOf<OpenDialogFile>(), Marshal.SizeOf<WindowsDialog.FileName>());
        Assert.Equal(Marshal.SizeOf<OpenDialogDir>(), Marshal.SizeOf<WindowsDialog.DirName>());
        var f = new WindowsDialog.FileName(["data"]);
        // In a 32-bit process the structure size is replaced by 152 on the actual side, so that
        // the rest of the tuple is still compared.
        Assert.Equal((256, 64, 0x81808, "data", 152), (f.maxFile, f.maxFileTitle, f.flags, f.defExt, IntPtr.Size == 8 ? f.structSize : 152));
        // The system writes the chosen path into this string's buffer, so it must be as long as
        // maxFile says.
        Assert.Equal(256, f.file!.Length);
        Assert.Equal("abc", OpenDialogFile.UpToNul("abc\0\0\0"));
        // Whatever follows the first NUL is left over in the buffer and must not become part of
        // the path.
        Assert.Equal("C:/maps", DllBox.UpToNul("C:/maps\0junk".ToCharArray()));
    }

    [Fact]
    public void Without_the_system_libraries_each_call_names_its_function()
    {
        // On Windows these calls would reach the real dialogs, so the test applies to other
        // systems only.
        if (OperatingSystem.IsWindows()) return;
        var e = Assert.Throws<NotSupportedException>(() => DllBox.GetOpenFileName(new OpenDialogFile()));
        Assert.Contains("GetOpenFileNameW", e.Message);
        Assert.Contains("SHBrowseForFolderW", Assert.Throws<NotSupportedException>(() => DllBox.SHBrowseForFolder(new OpenDialogDir())).Message);
    }

    [Fact]
    public void Desktop_choosers_get_their_arguments_one_by_one_and_answer_the_first_line()
    {
        var filters = DialogFilter.Parse("All Files\0*.*\0\0");
        // The start folder gets a trailing slash; without it zenity would take "scene" as a file
        // name to preselect inside /m.
        Assert.Equal(["--file-selection", "--title=选择索引文件", "--filename=/m/scene/", "--file-filter=All Files | *.*"],
            DesktopDialog.Arguments("zenity", DesktopDialog.Kind.OpenFile, "选择索引文件", "/m/scene", filters));
        Assert.Equal(["--file-selection", "--title=打开目录", "--directory"], DesktopDialog.Arguments("zenity", DesktopDialog.Kind.Folder, "打开目录", null, filters));
        // The title contains shell syntax and must arrive as one unchanged argument, because no
        // shell is meant to interpret it.
        Assert.Equal(["--getopenfilename", "/m/", "*.*|All Files", "--title", "$(rm -rf ~)"],
            DesktopDialog.Arguments("kdialog", DesktopDialog.Kind.OpenFile, "$(rm -rf ~)", "/m", filters));
        // Only exit code 0 with a non-empty first line counts as a choice; the line break is cut
        // off.
        Assert.Equal("/m/scene/m01.data", DesktopDialog.ParseOutput(0, "/m/scene/m01.data\n"));
        Assert.Null(DesktopDialog.ParseOutput(1, ""));
        Assert.Null(DesktopDialog.ParseOutput(0, "\n"));
    }

    [Fact]
    public void Answers_longer_than_the_buffers_are_no_choice_and_titles_are_cut()
    {
        using var fw = new FrameworkHost();
        var fake = new FakeChooser();
        // The override is static, so the finally block has to reset it or later tests would get
        // the fake's answers.
        FileChooser.Override = fake;
        try
        {
            OpenDialogFile? got = null;
            // The path has 71 characters and fits into 256. The file name has 65, so its
            // 64-character buffer holds 63 plus the closing NUL.
            fake.Answer = "/maps/" + new string('a', 60) + ".data";
            FileChooser.Open(new OpenDialogFile { maxFile = 256, maxFileTitle = 64, filter = "All Files\0*.*\0\0" }, r => got = r);
            Assert.Equal(fake.Answer, got!.file);
            Assert.Equal(63, got.fileTitle!.Length);
            // With 301 characters the path exceeds maxFile. It is answered with null and not cut,
            // since a shortened path would name another file.
            fake.Answer = "/" + new string('b', 300);
            FileChooser.Open(new OpenDialogFile { maxFile = 256, maxFileTitle = 64 }, r => got = r);
            Assert.Null(got);
            // Starts as non-null so that the null check below proves the callback ran.
            string? folder = "x";
            fake.Answer = null;
            FileChooser.Folder(new OpenDialogDir(), 2000, r => folder = r);
            Assert.Null(folder);
        }
        finally { FileChooser.Override = null; }
    }

    /// <summary>
    /// Calls back before returning, so the tests can check the result right after the call.
    /// </summary>
    private sealed class FakeChooser : IFileChooser
    {
        public string? Answer;
        public void OpenFile(string title, IReadOnlyList<DialogFilter> filters, string? initialDir, Action<string?> done) => done(Answer);
        public void ChooseFolder(string title, string? initialDir, Action<string?> done) => done(Answer);
    }
}
