using System.Numerics;
using Client;
using Engine;
using Framework;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The start scene's actor demo in a window (under xvfb-run) with the shipped sample content:
/// the tour walks the seven-part character, changes its weapon, rides, slashes and casts while
/// the monsters wander. Its screenshots stay in the temp folder (actor-tour/*.png) to be looked at.
/// </summary>
public sealed class ActorWindowTests
{
    private const int W = 1280, H = 720;

    [Fact]
    public void The_tour_walks_rides_and_fights_with_all_seven_parts_while_monsters_wander()
    {
        Log.EchoToConsole = false;
        var errors = new List<string>();
        void OnLog(string text, string _, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        var shots = Path.Combine(Path.GetTempPath(), "actor-tour");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        using var game = new Logic.LocalGame();
        try
        {
            var options = game.Options("--fixed-step", "--size", $"{W}x{H}", "--actor-tour", shots);
            Program.PassToLogic(options);
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = W, ScreenHeight = H, StreamingFolder = game.Streaming, PersistentFolder = game.Persistent, FixedTimeInWindow = true });
            StartScene.Register(host.App.Scenes, options);
            host.App.Scenes.LoadScene(StartScene.Name);
            host.Steps(40);
            // The world is what this test looks at: the logic's login panel over it is closed.
            for (int i = 0; i < 600 && !FPanelMgr.ins.HasUI(1); i++) host.Step();
            FPanelMgr.ins.CloseAll(int.MaxValue);

            var demo = host.App.FindComponent<ActorDemo>()!;
            var player = demo.Player!;
            bool allSeven = false, shook = false, rode = false;
            var start = player.Node.Position;
            for (int i = 0; i < 1200 && !(Directory.Exists(shots) && Directory.GetFiles(shots).Length == 7); i++)
            {
                host.Step();
                var parts = Enum.GetValues<ActorAnima.PARTS>().Select(p => player.anima.GetPart(p)).ToList();
                allSeven |= parts.All(p => p is { IsAlive: true } && p.ActiveInHierarchy);
                rode |= player.GetMount() && player.IsWalk();
                shook |= ActorTool.RoleCamera!.Node.GetComponent<RoleCamera3>()!.GetShake() != Vector3.Zero;
            }
            host.Steps(2);
            Assert.True(allSeven, "never showed body, face, hair, weapon, wing, mount and talisman together");
            Assert.True(rode, "never walked while riding");
            Assert.True(shook, "the camera never shook");
            Assert.Equal(1, demo.Casts);
            Assert.True(demo.Hits >= 1, "the slash never hit");
            Assert.Equal(ActorDemo.Sword, demo.Weapon);
            Assert.True(Vector3.Distance(start, player.Node.Position) > 2, "the player did not walk");
            Assert.All(demo.Monsters, m => Assert.True(m.Waypoints > 0, $"{m.Actor.Node.Name} never walked"));

            var files = Directory.GetFiles(shots).Select(Path.GetFileName).OrderBy(f => f).ToList();
            Assert.Equal(new[] { "1-walk.png", "2-weapon.png", "3-mount.png", "4-slash.png", "5-cast.png", "6-bolt.png", "7-monsters.png" }, files);
            // The character stands in the middle of the picture: many pixels there are not grass.
            var png = PngImage.Load(Path.Combine(shots, "3-mount.png"));
            int figure = 0;
            for (int y = H / 2 - 150; y < H / 2 + 150; y += 3)
                for (int x = W / 2 - 120; x < W / 2 + 120; x += 3)
                {
                    var (r, g, b) = png[x, y];
                    if (!(g > r + 20 && g > b + 20)) figure++;
                }
            Assert.True(figure > 1500, $"only {figure} figure pixels in the middle");
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            LaunchArgs.Clear();
        }
        // The logic's game connection may idle out during a long unattended window run on a busy
        // machine; that is the network client's business, not what this test looks at.
        Assert.Empty(errors.Where(e => !e.StartsWith("Net read idle", StringComparison.Ordinal)));
    }
}
