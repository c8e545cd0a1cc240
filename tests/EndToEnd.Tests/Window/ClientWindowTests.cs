/*
 * Runs the client in-process through its command-line options, then checks the exit code and
 * judges the start screen purely from the pixels of the PNG that run saved.
 */
using Client;
using Engine;

namespace EndToEnd.Tests.Window;

public class ClientWindowTests
{
    [Fact]
    public void The_client_window_starts_dark_with_its_start_text_before_the_first_panel()
    {
        Log.EchoToConsole = false;
        var shot = Path.Combine(Path.GetTempPath(), "client-start-" + Guid.NewGuid().ToString("N") + ".png");
        var persistent = Path.Combine(Path.GetTempPath(), "client-win-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The frame limit lets the run end by itself, and the fixed size keeps the pixel
            // coordinates below valid.
            var options = ClientOptions.Parse(new[] { "--frames", "30", "--screenshot", shot, "--persistent", persistent, "--fixed-step", "--size", "640x360" });
            Assert.Equal(0, Program.Run(options));
            var png = PngImage.Load(shot);
            Assert.Equal((640, 360), (png.Width, png.Height));
            // Before the game's first screen the bare world is not shown (the screen stays dark);
            // the start overlay's title is drawn in near-white on its dark box.
            var ground = png[320, 330];
            Assert.True(ground.R < 30 && ground.G < 30 && ground.B < 30, $"the world shows before the first panel: {ground}");
            int bright = 0;
            // The scan covers 280 by 40, or 11,200 pixels, so over 50 bright ones means under half
            // a percent must be text.
            for (int y = 20; y < 60; y++)
                for (int x = 20; x < 300; x++)
                {
                    var p = png[x, y];
                    if (p.R > 200 && p.G > 200 && p.B > 200) bright++;
                }
            Assert.True(bright > 50, $"only {bright} text pixels in the title box");
        }
        finally
        {
            File.Delete(shot);
            // Directory.Delete throws on a missing folder, which would hide the real failure if
            // the run stopped before creating it; File.Delete ignores a missing file.
            if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        }
    }
}
