using System.Security.Cryptography;
using Client;
using Content;
using DevServer.Content;
using Engine;
using EndToEnd.Tests.Window;
using TestSupport;

namespace EndToEnd.Tests.Update;

public class UpdateWindowTests
{
    [Fact]
    public void The_client_window_downloads_a_newer_version_and_shows_the_full_bar()
    {
        Log.EchoToConsole = false;
        using var dir = new TempDir("update-window");
        var shipped = dir.Sub("shipped");
        var published = dir.Sub("server");
        var persistent = dir.Sub("persistent");
        var shot = Path.Combine(dir.Path, "done.png");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentBuilder.BuildSamples(shipped);
        Publisher.WriteClientKey(shipped, key);
        var next = ContentSource.FromFolder(ContentBuilder.DefaultSourceFolder);
        next.Files.Add(("other/patch.bin", RandomNumberGenerator.GetBytes(200_000)));
        Publisher.Publish(next, published, "1.0.1", key);
        using var server = new ContentServer(new ContentServerOptions { Root = published });
        server.Start();

        var options = ClientOptions.Parse(new[]
        {
            "--update", "--debug", "--content-server", server.BaseUrl, "--accept-download",
            "--streaming", shipped, "--persistent", persistent, "--frames", "240", "--fixed-step",
            "--size", "640x360", "--screenshot", shot,
        });
        Assert.Equal(0, Client.Program.Run(options));

        var saved = File.ReadAllText(Path.Combine(persistent, "updated.txt"));
        Assert.StartsWith("1.0.1.1.1\r\n", saved);
        Assert.Contains("other/patch.bin\t", saved);
        var png = PngImage.Load(shot);
        // The bar is full: its orange fill reaches both ends.
        foreach (var x in new[] { 80, 320, 560 })
        {
            var p = png[x, 321];
            Assert.True(p.R > 200 && p.G > 130 && p.G < 200 && p.B < 110, $"bar pixel at {x}: {p}");
        }
    }
}
