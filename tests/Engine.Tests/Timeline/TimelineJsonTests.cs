/*
 * Checks how timeline JSON becomes tracks, clips and settings, and how bad input is reported. The
 * first test reads one source with nine tracks and casts each inspected track and clip to its own
 * type to reach its settings. The others cover the computed duration, the order of clips and the
 * error messages. Nothing is played here; the test host is there to collect the warnings logged
 * while loading.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class TimelineJsonTests
{
    [Fact]
    public void Every_sample_track_reads_with_its_settings_and_unsupported_kinds_load_with_a_warning()
    {
        using var t = new TestHost();
        var json = """
            { "name": "all", "duration": 12, "tracks": [
              { "type": "TransformTweenTrack", "name": "Move", "binding": "Cam",
                "clips": [ { "start": 1, "duration": 2, "easeIn": 0.5, "StartPosition": [0, 1, 2], "EndPosition": [3, 4, 5],
                             "EndRotation": [0, 90, 0], "Curve": "Harmonic", "TweenRotation": false } ] },
              { "type": "ScreenFaderTrack", "binding": "Fade", "clips": [ { "start": 0, "duration": 1, "Color": "#102030" } ] },
              { "type": "TextSwitcherTrack", "binding": "Title", "clips": [ { "start": 0, "duration": 3, "Text": "云海", "FontSize": 40 } ] },
              { "type": "TimeDilationTrack", "clips": [ { "start": 2, "duration": 1, "TimeScale": 0.25 } ] },
              { "type": "LightControlTrack", "binding": "Lamp", "clips": [ { "start": 0, "duration": 1, "Intensity": 3, "Color": [1, 0, 0] } ] },
              { "type": "ActivationTrack", "binding": "Cam", "PostPlayback": "Inactive", "clips": [ { "start": 0, "duration": 9 } ] },
              { "type": "VideoTrack", "name": "Intro film", "clips": [ { "start": 0, "duration": 4, "Clip": "intro.mp4" } ] },
              { "type": "NavigationAgentTrack", "name": "Walker", "clips": [ { "start": 0, "duration": 4, "Destination": [1, 0, 1] } ] },
              { "type": "RecordTrack", "muted": true, "clips": [ { "start": 11, "duration": 0.5, "template": { "Label": "late" } } ] }
            ] }
            """;
        var tl = TimelineAsset.FromJson(json, "file");
        // The name in the JSON wins over the one passed in, "file".
        Assert.Equal("all", tl.Name);
        // The fixed duration is kept although the last clip ends earlier, at 11 + 0.5 = 11.5.
        Assert.Equal(12, tl.Duration);
        // The video and navigation tracks count too: unsupported kinds stay in the list, so the
        // indexes below match the order in the JSON.
        Assert.Equal(9, tl.Tracks.Count);

        var move = (TransformTweenTrack)tl.Tracks[0];
        Assert.Equal(("Move", "Cam"), (move.Name, move.Binding));
        Assert.Equal("ScreenFaderTrack", tl.Tracks[1].Name); // an unnamed track takes its type's name
        var leg = move.Clips[0];
        // The end is computed from the JSON's start and duration: 1 + 2 = 3.
        Assert.Equal((1.0, 3.0, 0.5), (leg.Start, leg.End, leg.EaseInDuration));
        var tween = ((TransformTweenClip)leg.Asset).Template;
        Assert.Equal(new System.Numerics.Vector3(3, 4, 5), tween.EndPosition);
        Assert.Equal(TweenCurve.Harmonic, tween.Curve);
        Assert.False(tween.TweenRotation);
        // The JSON gives the rotation in degrees about each axis; it is stored as a rotation and
        // turned back here, hence the rounding to three places.
        Assert.Equal(90, MathUtil.ToEuler(tween.EndRotation).Y, 3);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), ((ScreenFaderClip)tl.Tracks[1].Clips[0].Asset).Template.Color);
        Assert.Equal(("云海", 40f), (((TextSwitcherClip)tl.Tracks[2].Clips[0].Asset).Template.Text, ((TextSwitcherClip)tl.Tracks[2].Clips[0].Asset).Template.FontSize));
        Assert.Equal(ActivationPostPlayback.Inactive, ((ActivationTrack)tl.Tracks[5]).PostPlayback);
        Assert.True(tl.Tracks[8].Muted);
        // This clip nests its label under "template", while the other clips write their settings
        // directly; both forms reach the template.
        Assert.Equal("late", ((RecordClip)tl.Tracks[8].Clips[0].Asset).Template.Label);

        // Warnings must name the track as well as the kind, so that an author can find it in a
        // large timeline.
        var warnings = t.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("video tracks are not supported") && w.Contains("'Intro film'"));
        Assert.Contains(warnings, w => w.Contains("navigation agent tracks are not supported") && w.Contains("'Walker'"));
    }

    [Fact]
    public void Without_a_fixed_duration_the_timeline_lasts_until_its_last_clip_ends()
    {
        using var t = new TestHost();
        // The clips end at 4 + 1 = 5 and 0.5 + 2 = 2.5. The later one comes first in the source,
        // so neither the duration nor the order can come from the last entry read.
        var tl = TimelineAsset.FromJson(TimelineFixture.Records((4, 1), (0.5, 2)));
        Assert.Equal(5, tl.Duration);
        // Clips are kept in time order whatever the source's order.
        Assert.Equal(new[] { 0.5, 4.0 }, tl.Tracks[0].Clips.Select(c => c.Start));
    }

    /// <summary>
    /// Each case pairs a bad source with a part of the message it must produce. They cover unknown
    /// types and settings, values out of range or of the wrong kind, and text that is not a JSON
    /// object. In the ease case, 0.8 + 0.8 = 1.6 is longer than the clip's 1 second.
    /// </summary>
    [Theory]
    [InlineData("{ \"tracks\": [ { \"type\": \"NoSuchTrack\" } ] }", "unknown track type 'NoSuchTrack'")]
    [InlineData("{ \"tracks\": [ { \"name\": \"x\" } ] }", "a track needs a \"type\"")]
    [InlineData("{ \"tracks\": [ { \"type\": \"RecordTrack\", \"Speed\": 2 } ] }", "RecordTrack has no setting 'Speed'")]
    [InlineData("{ \"tracks\": [ { \"type\": \"RecordTrack\", \"clips\": [ { \"start\": 0, \"duration\": 1, \"Colour\": 1 } ] } ] }", "RecordClip has no setting 'Colour'")]
    [InlineData("{ \"tracks\": [ { \"type\": \"RecordTrack\", \"clips\": [ { \"start\": 0 } ] } ] }", "needs a positive \"duration\"")]
    [InlineData("{ \"tracks\": [ { \"type\": \"RecordTrack\", \"clips\": [ { \"start\": -1, \"duration\": 1 } ] } ] }", "starts before 0")]
    [InlineData("{ \"tracks\": [ { \"type\": \"ScreenFaderTrack\", \"clips\": [ { \"start\": 0, \"duration\": 1, \"easeIn\": 0.8, \"easeOut\": 0.8 } ] } ] }", "ease times")]
    [InlineData("{ \"tracks\": [ { \"type\": \"ScreenFaderTrack\", \"clips\": [ { \"start\": 0, \"duration\": 1, \"Color\": \"red\" } ] } ] }", "Bad colour")]
    [InlineData("{ \"duration\": \"long\" }", "\"duration\" must be a number")]
    [InlineData("{ \"tracks\": [ ", "bad JSON")]
    [InlineData("[]", "must be a JSON object")]
    public void Bad_sources_fail_with_a_message_that_says_where(string json, string expected)
    {
        using var t = new TestHost();
        // Broken JSON must surface as the same exception type as a wrong setting, so a caller has
        // one type to catch.
        var e = Assert.Throws<ContentException>(() => TimelineAsset.FromJson(json, "bad"));
        Assert.Contains(expected, e.Message);
    }
}
