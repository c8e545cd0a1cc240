/*
 * Plays a timeline holding a single TimeEventTrack clip through a PlayableDirector and records
 * what reaches the EventMgr listeners. Each row of Clips pairs settings, pasted into the clip's
 * JSON, with the line that Describe should make of the dispatched EventData. The last test only
 * inspects the parsed clip and plays nothing.
 */
using Engine;
using Engine.Timeline;

namespace Framework.Tests.Cinema;

public class TimeEventTests
{
    /// <summary>
    /// The rows fix the order int, float, string, object. An intVal of -2 and an fVal of 0 are both
    /// passed over, so the string is sent; with no value set the event carries null data.
    /// </summary>
    public static TheoryData<string, string> Clips => new()
    {
        { "\"intVal\": 3, \"strVal\": \"x\"", "TimeLineEvent int 3" },
        { "\"fVal\": 1.5, \"strVal\": \"x\"", "TimeLineEvent float 1.5" },
        { "\"intVal\": -2, \"fVal\": 0, \"strVal\": \"x\"", "TimeLineEvent str x" },
        { "\"objVal\": \"note\"", "TimeLineEvent obj note" },
        { "", "TimeLineEvent none" },
        { "\"EventKey\": \"PlayCinemaSound\"", "PlayCinemaSound none" },
        { "\"EventKey\": \"PlayParticleEffect\", \"template\": { \"strVal\": \"burst\" }", "PlayParticleEffect str burst" },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void An_event_clip_dispatches_its_key_once_with_the_first_value_that_is_set(string settings, string expected)
    {
        using var h = new FrameworkHost();
        var heard = new List<string>();
        // Listening on the three keys together means a dispatch under the wrong key also lands in
        // the list and fails the comparison.
        foreach (var key in new[] { TimeEventBehaviour.DefaultKey, SceneCinemaEvent.PlayCinemaSound, SceneCinemaEvent.PlayParticleEffect })
            EventMgr.ins.AddListener(key, (k, e) => heard.Add(k + " " + Describe(e)));
        // Empty settings must not leave a trailing comma in the clip's JSON.
        var sep = settings.Length > 0 ? ", " : "";
        var d = new Node("Cinema").AddComponent<PlayableDirector>();
        d.Asset = TimelineAsset.FromJson($$"""
            { "duration": 3, "tracks": [ { "type": "TimeEventTrack", "clips": [ { "start": 1, "duration": 1{{sep}}{{settings}} } ] } ] }
            """);
        // A director that has not begun to play may also be stopped at time 0, so the frame check
        // keeps the wait from ending at once.
        h.Host.StepUntil(() => d.State == PlayState.Stopped && d.Time == 0 && h.Host.Frame > 2, 400);
        Assert.Equal(new[] { expected }, heard);
    }

    /// <summary>
    /// Negative ints count as set here, so a dispatched -2 would read "int -2" and fail the row
    /// that expects the string.
    /// </summary>
    private static string Describe(EventData? e)
    {
        if (e == null) return "none";
        if (e.intValue != 0) return "int " + e.intValue;
        if (e.floatValue != 0) return "float " + e.floatValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(e.strValue)) return "str " + e.strValue;
        return e.objValue != null ? "obj " + e.objValue : "empty";
    }

    [Fact]
    public void The_event_clip_declares_no_capabilities_so_an_ease_in_the_source_changes_nothing()
    {
        using var h = new FrameworkHost();
        var tl = TimelineAsset.FromJson("""{ "tracks": [ { "type": "TimeEventTrack", "clips": [ { "start": 0, "duration": 1, "easeIn": 0.5 } ] } ] }""");
        var clip = tl.Tracks[0].Clips[0];
        Assert.Equal(ClipCaps.None, clip.Asset.ClipCaps);
        // An ease of 0.5 s that took effect would put the weight at 0.1 s below 1.
        Assert.Equal(1f, clip.WeightAt(0.1));
    }
}
