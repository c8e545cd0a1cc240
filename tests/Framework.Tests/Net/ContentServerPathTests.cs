/*
 * Checks which request paths the content server turns into files, by calling Resolve directly,
 * without sending a request. The test lays out a root folder with a sibling beside it, adds links
 * that stay inside and links that lead out, then expects a full path for the good requests and
 * null for the refused ones.
 */
using DevServer.Content;

namespace Framework.Tests.Net;

/// <summary>What the development content server agrees to serve from its folder.</summary>
public class ContentServerPathTests
{
    [Fact]
    public void Only_files_that_really_lie_inside_the_folder_are_served()
    {
        using var dir = new TempDir();
        var root = dir.Sub("root");
        var outside = dir.Sub("outside");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(root, "1.0.1"));
        File.WriteAllText(Path.Combine(root, "1.0.1", "a.txt"), "a");
        File.WriteAllText(Path.Combine(root, ".hidden"), "h");
        // This link and the next have paths inside the root, so only following them to their
        // targets shows that they lead out.
        File.CreateSymbolicLink(Path.Combine(root, "out.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "outdir"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "in.txt"), Path.Combine(root, "1.0.1", "a.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "current"), Path.Combine(root, "1.0.1"));

        using var server = new ContentServer(new ContentServerOptions { Root = root });
        Assert.Equal(Path.Combine(root, "1.0.1", "a.txt"), server.Resolve("/1.0.1/a.txt"));
        // The query string is dropped before the file is looked up.
        Assert.Equal(Path.Combine(root, "1.0.1", "a.txt"), server.Resolve("/1.0.1/a.txt?v=3"));
        // Links that stay inside the folder are fine (a "current" release link, say).
        Assert.NotNull(server.Resolve("/in.txt"));
        // The link is a folder in the middle of the path here, not the file itself.
        Assert.NotNull(server.Resolve("/current/a.txt"));
        // Release clients' paths carry the android_file prefix; the same folder answers them.
        Assert.Equal(Path.Combine(root, "1.0.1", "a.txt"), server.Resolve("/android_file/1.0.1/a.txt"));
        // Besides links, these cover plain and percent-encoded parent steps, a hidden file, a
        // backslash, a path with no leading slash, a missing file and bare folders.
        foreach (var refused in new[]
                 {
                     "/out.txt", "/outdir/secret.txt",                        // links leading out
                     "/../outside/secret.txt", "/1.0.1/%2e%2e/%2e%2e/outside/secret.txt",
                     "/.hidden", "/android_file/../outside/secret.txt", "/android_file/out.txt", "/1.0.1\\a.txt", "1.0.1/a.txt", "/nothing.txt", "/1.0.1", "/",
                 })
            Assert.True(server.Resolve(refused) == null, refused + " was served");
    }
}
