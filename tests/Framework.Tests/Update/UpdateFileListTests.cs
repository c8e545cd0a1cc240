/*
 * Pins how version texts and file lists are read and how server addresses are built. A version
 * text becomes an UpdateVersion, a tab-separated list becomes an UpdateFileList whose entries
 * share that version, and UpdateFilePath turns names and versions into URLs. Each case runs on
 * literal input, with no server or disk involved.
 */
using Framework;

namespace Framework.Tests.Update;

public class UpdateFileListTests
{
    /// <summary>
    /// The first two fields pack into one number, major * 1000000 + minor, so 1.2 gives 1000002.
    /// The first three fields stand or fall together: "1.2" reads as zero, and "a.b.c.9" keeps only
    /// its package 9.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1000002, 3, 0, 0, "1.2.3", "1.2.3.0.0")]
    [InlineData("1.2.3.4.5", 1000002, 3, 4, 5, "1.2.3", "1.2.3.4.5")]
    [InlineData(" 2 . 0 . 7 ", 2000000, 7, 0, 0, "2.0.7", "2.0.7.0.0")]
    [InlineData("1.2", 0, 0, 0, 0, "0.0.0", "0.0.0.0.0")]
    [InlineData("a.b.c.9", 0, 0, 9, 0, "0.0.0", "0.0.0.9.0")]
    [InlineData("1.2.3.x", 1000002, 3, 0, 0, "1.2.3", "1.2.3.0.0")]
    [InlineData("", 0, 0, 0, 0, "0.0.0", "0.0.0.0.0")]
    public void Version_text_parses_and_prints(string text, int apk, int cdn, int package, int loading, string ver, string all)
    {
        var v = new UpdateVersion(text);
        Assert.Equal((apk, cdn, package, loading), (v.apk_version, v.cdn_version, v.package, v.loadingPackage));
        Assert.Equal(ver, v.VerToString());
        Assert.Equal(all, v.AllToString());
    }

    [Fact]
    public void Entries_carry_name_md5_size_and_the_completion_flag_in_text_order()
    {
        var list = new UpdateFileList("");
        // The repeated b.data loses to the first one, the two-field line is dropped, size "x"
        // reads as 0, and "True" does not count as complete because the flag is 1.
        list.SetContent("1.0.3\r\n  b.data\tMD5B\t12\t1 \r\na.data\tMD5A\tx\tTrue\nc.data\tMD5C\t7\n\nshort\tline\nb.data\tOTHER\t1\t0");
        Assert.Equal(UpdateFileList.STATE.loaded, list.state);
        Assert.Equal("1.0.3", list.version.VerToString());
        Assert.Equal(new[] { "b.data", "a.data", "c.data" }, list.files.keys);
        var b = list.files.Get("b.data");
        Assert.Equal(("MD5B", 12, true), (b.md5, b.size, b.isLoaded));
        Assert.Equal((0, false), (list.files.Get("a.data").size, list.files.Get("a.data").isLoaded));
        Assert.False(list.files.Get("c.data").isLoaded);
        Assert.Same(list.version, b.version);
        Assert.False(list.isUpdateComplete());
        // With no entries nothing is pending, so an empty list counts as complete.
        Assert.True(new UpdateFileList("").isUpdateComplete());
    }

    [Fact]
    public void A_first_line_with_three_fields_is_an_entry_and_the_version_stays_zero()
    {
        var list = new UpdateFileList("");
        list.SetContent("a.data\tm\t1\n1.2.3");
        Assert.Equal("0.0.0", list.version.VerToString());
        Assert.True(list.files.ContainsKey("a.data"));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("\\windows\\system32")]
    [InlineData("C:/x.data")]
    [InlineData("c:x.data")]
    [InlineData("../up.data")]
    [InlineData("a/../../up.data")]
    [InlineData("a\\..\\..\\up.data")]
    [InlineData("..\\up.data")]
    [InlineData("a/..")]
    [InlineData("a/ .. /b")]
    public void Hostile_names_never_enter_a_list(string name)
    {
        var list = new UpdateFileList("");
        // The good entry comes last to show that a refused name drops only its own line.
        list.SetContent($"1.0.0\n{name}\tmd5\t1\nok/fine.data\tmd5\t1");
        Assert.Equal(new[] { "ok/fine.data" }, list.files.keys);
    }

    [Fact]
    public void Server_paths_follow_the_formats()
    {
        // List number 0 adds no suffix, while 2 gives files_2.txt.
        Assert.Equal("http://127.0.0.1:8080/1.0.3/files.txt", UpdateFilePath.ServerFileListPath("1.0.3", 0));
        Assert.Equal("http://127.0.0.1:8080/1.0.3/files_2.txt", UpdateFilePath.ServerFileListPath("1.0.3", 2));
        Assert.Equal("http://127.0.0.1:8080/1.0.3/Android/a.data", UpdateFilePath.GetFilesPath("Android/a.data", "1.0.3"));
        Assert.StartsWith("http://127.0.0.1:8080/version.txt?v=", UpdateFilePath.ServerVersionPath());
    }
}
