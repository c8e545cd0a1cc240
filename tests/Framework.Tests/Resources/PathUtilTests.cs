/*
 * Checks how PathUtil and UpdateFilePath turn a resource name into a path: a copy held in the
 * writable folder wins, otherwise the shipped folder is used. The answer depends on static state,
 * namely UpdateTool.saved, UpdateTool.isUseUpdateFile and PathUtil.GamePathBase, which ContentHost
 * resets. The first test changes these step by step, so the order of its assertions matters.
 */
using Engine;
using Framework;
using TestSupport;

namespace Framework.Tests.Resources;

public class PathUtilTests
{
    [Fact]
    public void Paths_prefer_the_hot_update_copy_and_fall_back_to_the_shipped_folder()
    {
        using var shipped = new TempDir();
        using var h = new ContentHost(shipped.Path);
        var s = Application.StreamingAssetsPath;
        var p = Application.PersistentDataPath;
        Assert.Equal(s + "/Android/cube.data", PathUtil.GameAssetsPath("cube.data", true, false));
        Assert.Equal("file://" + s + "/x.txt", PathUtil.GameStreamPath("x.txt", false, true));

        // Before any saved list is loaded a file in the writable folder counts as held.
        Directory.CreateDirectory(p + "/Android");
        File.WriteAllText(p + "/Android/cube.data", "x");
        Assert.Equal(p + "/Android/cube.data", PathUtil.GameAssetsPath("cube.data", true, false));
        Assert.Equal("file://" + p + "/Android/cube.data", PathUtil.GameStreamPath("cube.data", true, true));

        // Once loaded, the saved list decides, whatever its completion flag.
        UpdateTool.saved = new UpdateFileList("");
        // A version line, then name, checksum, size and completion flag, split by tabs. cube.data
        // is on disk but not listed, so it now resolves to the shipped folder.
        UpdateTool.saved.SetContent("1.0.0\nother/data.bytes\tabc\t3\t0");
        Assert.Equal(s + "/Android/cube.data", PathUtil.GameAssetsPath("cube.data", true, false));
        Assert.Equal(p + "/other/data.bytes", PathUtil.GameStreamPath("other/data.bytes", false, false));
        Assert.False(UpdateTool.CheckHasFile("other/data.bytes")); // listed but not complete, and not on disk

        // With hot updates off, the list is ignored and even a listed file resolves to the shipped
        // folder.
        UpdateTool.isUseUpdateFile = false;
        Assert.Null(UpdateTool.GetLoadPath("other/data.bytes", false));
        Assert.Equal(s + "/other/data.bytes", PathUtil.GameStreamPath("other/data.bytes", false, false));

        // A base folder replaces the root for GameAssetsPath only; GameStreamPath still answers
        // with the shipped folder.
        PathUtil.GamePathBase = "/opt/game";
        Assert.Equal("/opt/game/Android/a.data", PathUtil.GameAssetsPath("a.data", true, false));
        Assert.Equal("file:///opt/game/Android/a.data", PathUtil.GameAssetsPath("a.data", true, true));
        Assert.Equal(s + "/Android/a.data", PathUtil.GameStreamPath("a.data", true, false));
    }

    [Fact]
    public void On_the_phone_the_shipped_folder_has_no_prefix_and_the_writable_one_is_a_file_url()
    {
        using var shipped = new TempDir();
        using var h = new ContentHost(shipped.Path, RuntimePlatform.Android);
        Assert.Equal(Application.StreamingAssetsPath + "/", PathUtil.StreamingAssetsPath(true));
        Assert.Equal("file://" + Application.PersistentDataPath + "/", UpdateFilePath.PersistentDataPath(true));
        Assert.Equal(Application.PersistentDataPath + "/updated.txt", UpdateFilePath.UpdatedFileListPath(false));
        Assert.Equal(Application.StreamingAssetsPath + "/files.txt", UpdateFilePath.StreamFileListPath(true));
    }
}
