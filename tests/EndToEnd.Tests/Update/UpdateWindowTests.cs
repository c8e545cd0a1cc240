/*
 * Runs the real client program in a window against the development content server, from the
 * shipped samples through a signed 1.0.1 release to the started game. The client runs to its end
 * inside the test, so everything is judged afterwards: the exit code, the saved file list, the
 * collected log lines and a screenshot.
 */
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
    public void The_client_window_downloads_a_newer_version_then_the_game_starts_and_the_screen_closes()
    {
        Log.EchoToConsole = false;
        var lines = new List<string>();
        // Locked because log lines may come from other threads than the one running the client.
        void OnLog(string text, string _, LogLevel level) { lock (lines) lines.Add(text); }
        using var dir = new TempDir("update-window");
        var shipped = dir.Sub("shipped");
        var published = dir.Sub("server");
        var persistent = dir.Sub("persistent");
        var shot = Path.Combine(dir.Path, "done.png");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentBuilder.BuildSamples(shipped);
        // The shipped folder must hold the public key before the client starts, as the release
        // below is signed with the matching private one.
        Publisher.WriteClientKey(shipped, key);
        var next = ContentSource.FromFolder(ContentBuilder.DefaultSourceFolder);
        // A file the shipped content lacks, so the update has something to download.
        next.Files.Add(("other/patch.bin", RandomNumberGenerator.GetBytes(200_000)));
        Publisher.Publish(next, published, "1.0.1", key);
        using var server = new ContentServer(new ContentServerOptions { Root = published });
        server.Start();

        var options = ClientOptions.Parse(new[]
        {
            "--update", "--debug", "--content-server", server.BaseUrl, "--accept-download",
            "--streaming", shipped, "--persistent", persistent, "--frames", "600", "--fixed-step",
            "--size", "640x360", "--screenshot", shot,
        });
        Log.MessageReceived += OnLog;
        try { Assert.Equal(0, Client.Program.Run(options)); }
        finally { Log.MessageReceived -= OnLog; }

        var saved = File.ReadAllText(Path.Combine(persistent, "updated.txt"));
        Assert.StartsWith("1.0.1.1.1\r\n", saved);
        Assert.Contains("other/patch.bin\t", saved);
        // The game started after the update, and its first screen closed the update screen:
        // the bar, which spanned the width at this height, is gone from both ends (just inside it,
        // outside the login card that now stands there).
        lock (lines) Assert.Contains(lines, l => l == "Logic: started");
        var png = PngImage.Load(shot);
        int barPixels = 0;
        // Two points near the ends of the 640 pixel wide picture, at row 321 of 360. A pixel
        // counts as bar when it is amber: strong red, middling green and little blue.
        foreach (var x in new[] { 70, 570 })
        {
            var p = png[x, 321];
            if (p.R > 200 && p.G > 130 && p.G < 200 && p.B < 110) barPixels++;
        }
        Assert.Equal(0, barPixels);
    }
}
