using Client;
using Engine;
using EndToEnd.Tests.Logic;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The sample game in a window (under xvfb-run) against the development server's world: the map
/// with the player's name plate, the HUD's mini map, and the bag opened by its button. The
/// screenshots stay in the temp folder as game-window-*.png to be looked at.
/// </summary>
public sealed class GameWindowTests
{
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(png[x, y])) n++;
        return n;
    }

    [Fact]
    public void The_map_shows_the_player_the_hud_and_the_bag_window()
    {
        Log.EchoToConsole = false;
        using var game = new LocalGame(world: true);
        var map = Path.Combine(Path.GetTempPath(), "game-window-map.png");
        var bag = Path.Combine(Path.GetTempPath(), "game-window-bag.png");
        File.Delete(map);
        File.Delete(bag);
        var log = Path.Combine(game.Root, "run.log");
        var options = ClientOptions.Parse(
        [
            "--streaming", game.Streaming, "--persistent", game.Persistent, "--game-server", "127.0.0.1:" + game.Server.Port,
            "--auto-login", "--frames", "1200", "--log", log,
            "--input", "frame 900 screenshot " + map + "; frame 960 click 1016,640; frame 1100 screenshot " + bag,
        ]);
        Assert.Equal(0, Program.Run(options));
        Assert.Contains("Logic: on map valley", File.ReadAllText(log));

        var shot = PngImage.Load(map);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The valley's grass below and around the player.
        var ground = shot[640, 560];
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground pixel {ground}");
        // The name plate over the player's head: light yellow glyphs.
        int plate = Count(shot, 540, 235, 740, 280, p => p.R > 200 && p.G > 190 && p.B < 170);
        Assert.True(plate > 40, $"only {plate} name plate pixels");
        // The mini map: its walkable ground and the blue of the river and the town's walls.
        int grass = Count(shot, 1067, 77, 1259, 205, p => Near(p, (63, 110, 58), 20));
        int water = Count(shot, 1067, 77, 1259, 205, p => Near(p, (41, 77, 140), 25));
        Assert.True(grass > 8000 && water > 400, $"mini map: {grass} ground and {water} blocked pixels");

        var open = PngImage.Load(bag);
        // The bag window's dark body in the middle of the screen, with its gold title above.
        Assert.True(Near(open[640, 420], (20, 26, 44), 30), $"bag body pixel {open[640, 420]}");
        int title = Count(open, 600, 185, 680, 215, p => p.R > 200 && p.G > 160 && p.B < 140);
        Assert.True(title > 30, $"only {title} title pixels");
    }
}
