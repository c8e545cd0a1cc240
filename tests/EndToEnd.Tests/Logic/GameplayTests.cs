using System.Text;
using Client;
using Engine;
using game;

namespace EndToEnd.Tests.Logic;

/// <summary>
/// The sample game played end to end by the headless client against the development server's
/// world, with a second (scripted) player on the same map: the client logs in, enters the map,
/// walks by a click on the ground, fights the monsters that come for it until one dies, and
/// chats with the other player. What happened is read from the client's log and from what the
/// other player was told.
/// </summary>
public class GameplayTests
{
    [Fact]
    public void A_player_walks_by_click_fights_a_monster_to_its_death_and_chats_with_another_player()
    {
        Log.EchoToConsole = false;
        using var game = new LocalGame(world: true);
        using var bot = new GameBot(game.Server.Port, LocalGame.OtherUser, game.OtherPassword);
        var logPath = Path.Combine(game.Root, "run.log");

        // The other player answers once it has seen the client's player arrive.
        var answer = Task.Run(() =>
        {
            if (!bot.WaitFor<ActorAppear>(a => a.Actors.Any(x => x.Name == LocalGame.User), 60000)) return;
            bot.Send(new ChatReq { Text = "欢迎来到青云谷" });
        });

        // A click on the ground ahead, two swings by hand, then auto battle (F) hunts the monsters
        // until the chat: a click in the chat field, a line typed and Enter.
        var script = new StringBuilder("frame 360 click 900,330; frame 460 key Alpha1; frame 540 key Alpha2; frame 620 key F; ");
        script.Append("frame 1520 click 150,471; frame 1530 type 大家好; frame 1540 key Return");
        Assert.Equal(0, Program.Run(game.Options("--frames", "1700", "--auto-login", "--log", logPath, "--input", script.ToString())));
        answer.Wait(5000);

        var log = File.ReadAllText(logPath);
        var me = bot.All<ActorAppear>().SelectMany(a => a.Actors).First(a => a.Name == LocalGame.User).Id;
        Assert.Contains("Logic: on map valley at (", log);
        Assert.Contains("Logic: player " + LocalGame.OtherUser + " (" + bot.PlayerId + ") is here", log);
        Assert.Contains("Logic: walking to (", log);
        Assert.Contains("Logic: cast 横扫", log);
        Assert.Contains("Logic: cast 旋风斩", log);
        Assert.Contains("Logic: auto battle on", log);
        Assert.Matches(@"Logic: monster \d+ \(.+\) was killed by " + me, log);
        Assert.Contains("Logic: chat sent", log);
        Assert.Contains("Logic: [chat] " + LocalGame.OtherUser + ": 欢迎来到青云谷", log);
        Assert.DoesNotContain("[error]", log);

        // The other player saw it all: the walk, the skills, the kill and the chat line.
        Assert.Contains(bot.All<ActorMove>(), m => m.Id == me && m.Speed > 0);
        Assert.Contains(bot.All<ActorMove>(), m => m.Id == me && m.Speed == 0);
        Assert.Contains(bot.All<SkillCast>(), c => c.CasterId == me && c.SkillId == 1);
        Assert.Contains(bot.All<HitRep>(), h => h.AttackerId == me && h.Killed);
        Assert.Contains(bot.All<ChatBroadcast>(), c => c.Name == LocalGame.User && c.Text == "大家好");
    }
}
