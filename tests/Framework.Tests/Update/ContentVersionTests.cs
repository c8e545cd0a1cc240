/*
 * Follows UpdateTool.ContentVersion while its sources appear one by one: nothing, a shipped
 * version.txt, a saved list, and then the list with downloads switched off.
 */
using Engine;
using Framework;

namespace Framework.Tests.Update;

public class ContentVersionTests
{
    [Fact]
    public void The_version_in_use_is_the_saved_lists_when_downloads_are_used_else_the_shipped_one()
    {
        using var t = new FrameworkHost();
        // These statics outlive the host, so the finally block puts them back for other tests.
        var saved = UpdateTool.saved;
        var use = UpdateTool.isUseUpdateFile;
        try
        {
            UpdateTool.saved = null;
            UpdateTool.isUseUpdateFile = true;
            Assert.Equal("", UpdateTool.ContentVersion());
            File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "version.txt"), "1.0.0");
            Assert.Equal("1.0.0", UpdateTool.ContentVersion());
            // Of the header 1.0.2.1.1 only 1.0.2 is reported.
            File.WriteAllText(UpdateFilePath.UpdatedFileListPath(false), "1.0.2.1.1\r\nother/data.bytes\tabc\t3\t1\r\n");
            Assert.Equal("1.0.2", UpdateTool.ContentVersion());
            UpdateTool.isUseUpdateFile = false;
            Assert.Equal("1.0.0", UpdateTool.ContentVersion());
        }
        finally
        {
            UpdateTool.saved = saved;
            UpdateTool.isUseUpdateFile = use;
        }
    }
}
