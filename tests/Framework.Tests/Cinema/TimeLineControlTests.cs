/*
 * Exercises TimeLineControl through EventMgr: a ReqCinema event names a player, the control plays,
 * pauses or stops it, and a matching RepCinema event answers. Cinema builds the node tree with its
 * players, and Hear records chosen events as lines of text. Hear must come before Cinema when a
 * test wants SceneCinemaReady, because that event has already gone out when Cinema returns.
 */
using Engine;
using Engine.Timeline;

namespace Framework.Tests.Cinema;

public class TimeLineControlTests
{
    /// <summary>
    /// The clip sends "mid" partway through, which gives the tests a mark that the timeline really
    /// ran between the play and stop replies.
    /// </summary>
    private const string TwoSeconds = """
        { "duration": 2, "tracks": [ { "type": "TimeEventTrack", "clips": [ { "start": 0.5, "duration": 0.5, "strVal": "mid" } ] } ] }
        """;

    /// <summary>A cinema root with the control on it and players on children named as given, built as a scene file would: inactive, then switched on.</summary>
    private static (TimeLineControl Control, PlayableDirector[] Players) Cinema(params string[] names)
    {
        var root = new Node("CinemaRoot");
        // The root stays off until the players and the control are attached; switching it on last
        // lets the control start with the full set of players.
        root.SetActive(false);
        var timeline = TimelineAsset.FromJson(TwoSeconds, "t");
        var players = new List<PlayableDirector>();
        foreach (var n in names)
        {
            var child = new Node(n);
            child.SetParent(root, false);
            var d = child.AddComponent<PlayableDirector>();
            d.Asset = timeline; // play on start is left on: the control must switch it off
            players.Add(d);
        }
        var control = root.AddComponent<TimeLineControl>();
        root.SetActive(true);
        return (control, players.ToArray());
    }

    /// <summary>
    /// The returned list keeps filling after the call, since the listeners hold on to it. An array
    /// of players is written as its count, other data as its strValue, and a missing value as "-".
    /// </summary>
    private static List<string> Hear(params string[] keys)
    {
        var heard = new List<string>();
        foreach (var k in keys)
            EventMgr.ins.AddListener(k, (key, e) => heard.Add(key + " " + (e?.objValue is PlayableDirector[] a ? a.Length + " players" : e?.strValue ?? "-")));
        return heard;
    }

    [Fact]
    public void Nothing_plays_before_the_logic_asks_and_the_ready_event_carries_the_players()
    {
        using var h = new FrameworkHost();
        // The default event key is included because a timeline that started by itself would send
        // "mid" under it.
        var heard = Hear(SceneCinemaEvent.SceneCinemaReady, SceneCinemaEvent.RepCinemaPlay, SceneCinemaEvent.RepCinemaStop, TimeEventBehaviour.DefaultKey);
        var (control, players) = Cinema("Intro", "Outro");
        Assert.Equal(players, control.directors);
        Assert.Equal(new[] { "SceneCinemaReady 2 players" }, heard);
        h.Host.Steps(120);
        Assert.All(players, p => Assert.Equal((PlayState.Stopped, false), (p.State, p.PlayOnStart)));
        Assert.Equal(new[] { "SceneCinemaReady 2 players" }, heard);

        // The states are checked without a step, so the request must take effect inside the
        // dispatch.
        EventMgr.ins.DispatchStr(SceneCinemaEvent.ReqCinemaPlay, "Outro");
        Assert.Equal(PlayState.Playing, players[1].State);
        Assert.Equal(PlayState.Stopped, players[0].State);
        // Nobody asks for a stop here: the player runs to its end, and the stop reply must still
        // be sent.
        h.Host.StepUntil(() => players[1].State == PlayState.Stopped, 300);
        Assert.Equal(new[] { "SceneCinemaReady 2 players", "RepCinemaPlay Outro", "TimeLineEvent mid", "RepCinemaStop Outro" }, heard);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Play_pause_and_stop_go_to_the_first_player_of_the_name_and_unknown_names_do_nothing()
    {
        using var h = new FrameworkHost();
        var heard = Hear(SceneCinemaEvent.RepCinemaPlay, SceneCinemaEvent.RepCinemaPause, SceneCinemaEvent.RepCinemaStop);
        // Both players share a name, so only the first may react; the second has to stay stopped.
        var (_, players) = Cinema("Same", "Same");
        var bus = EventMgr.ins;
        bus.DispatchStr(SceneCinemaEvent.ReqCinemaPlay, "Same");
        // An unknown name and a null name must neither change a state nor send a reply, which is
        // why just three replies are heard at the end.
        bus.DispatchStr(SceneCinemaEvent.ReqCinemaPlay, "Nobody");
        bus.DispatchStr(SceneCinemaEvent.ReqCinemaPause, null);
        Assert.Equal((PlayState.Playing, PlayState.Stopped), (players[0].State, players[1].State));
        bus.DispatchStr(SceneCinemaEvent.ReqCinemaPause, "Same");
        Assert.Equal(PlayState.Paused, players[0].State);
        bus.DispatchStr(SceneCinemaEvent.ReqCinemaStop, "Same");
        Assert.Equal(PlayState.Stopped, players[0].State);
        Assert.Equal(new[] { "RepCinemaPlay Same", "RepCinemaPause Same", "RepCinemaStop Same" }, heard);
    }

    [Fact]
    public void Pausing_a_player_whose_node_was_switched_off_switches_it_on_and_holds_its_first_moment()
    {
        using var h = new FrameworkHost();
        var (control, players) = Cinema("Intro");
        players[0].Node.SetActive(false);
        // The player has never played and its node is off, yet it must end up paused at time 0
        // rather than stopped.
        control.playCinema("Intro", 2);
        Assert.True(players[0].Node.ActiveSelf);
        Assert.Equal((PlayState.Paused, 0.0), (players[0].State, players[0].Time));
        // Any other state only switches the node on.
        players[0].Node.SetActive(false);
        control.playCinema("Intro", 7);
        Assert.True(players[0].Node.ActiveSelf);
        Assert.Equal(PlayState.Stopped, players[0].State);
    }

    [Fact]
    public void Destroying_the_control_drops_its_listeners_and_a_failing_listener_is_logged()
    {
        using var h = new FrameworkHost();
        var (control, players) = Cinema("Intro");
        // The exception is thrown while the control sends its reply. It must go to the host's
        // error log without reaching the dispatcher, and the player must keep playing.
        EventMgr.ins.AddListener(SceneCinemaEvent.RepCinemaPlay, (k, e) => throw new InvalidOperationException("logic broke"));
        EventMgr.ins.DispatchStr(SceneCinemaEvent.ReqCinemaPlay, "Intro");
        Assert.Equal(PlayState.Playing, players[0].State);
        Assert.Contains(h.Errors, e => e.Contains("logic broke"));

        Node.Destroy(control.Node);
        h.Host.Step();
        // A missing key and an empty list both count as removed, so bindData is free to keep the
        // key. This test adds no listener of its own for these two requests, so anything left
        // would be the control's.
        Assert.False(EventMgr.ins.bindData.TryGetValue(SceneCinemaEvent.ReqCinemaPlay, out var left) && left.Count > 0);
        Assert.False(EventMgr.ins.bindData.TryGetValue(SceneCinemaEvent.ReqCinemaStop, out var stopLeft) && stopLeft.Count > 0);
    }
}
