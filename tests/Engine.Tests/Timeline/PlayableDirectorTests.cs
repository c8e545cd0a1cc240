/*
 * Drives a director through a test host with fixed frame steps and checks its state, its time, its
 * events and the clip calls. Most tests build a timeline of record clips, play it, step the host
 * and compare the shared journal with the expected order of calls. The first step after a play
 * evaluates the start time without advancing, so expected times lag the summed steps by one step.
 * The journal is static, so a test that reads it clears it before playing.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class PlayableDirectorTests
{
    private static List<string> Journal => RecordTrack.Journal;

    /// <summary>
    /// Handlers append to the returned list as events fire, so it keeps growing after this call. It
    /// must be attached before the play to catch the first event. Each entry holds the director's
    /// time at the moment of the event, which shows whether the time was reset before or after the
    /// notice.
    /// </summary>
    private static List<string> Notices(PlayableDirector d)
    {
        var list = new List<string>();
        d.Played += x => list.Add("played " + x.Time);
        d.Paused += x => list.Add("paused " + x.Time);
        d.Stopped += x => list.Add("stopped " + x.Time);
        return list;
    }

    /// <summary>
    /// The director is built by hand here because the fixture turns play on start off. The steps
    /// evaluate 0, 0.25, 0.5, 0.75, 1.0, 1.25 and 1.5, so each clip edge falls exactly on a step.
    /// </summary>
    [Fact]
    public void Play_on_start_runs_the_clips_in_order_and_without_wrap_stops_at_the_end()
    {
        using var t = new TestHost();
        Journal.Clear();
        var node = new Node("Cinema");
        var d = node.AddComponent<PlayableDirector>();
        d.Asset = TimelineAsset.FromJson(TimelineFixture.Records((0, 0.5), (1, 0.5)));
        var notices = Notices(d);
        Assert.Equal(PlayState.Stopped, d.State);

        t.Host.Step(0.25f); // the start step plays; the first evaluation shows time 0
        Assert.Equal(PlayState.Playing, d.State);
        Assert.Equal(new[] { "played 0" }, notices);
        Assert.Equal(new[] { "start", "play 0" }, Journal);
        Assert.Equal(0, d.Time);

        t.Host.Step(0.25f); t.Host.Step(0.25f);
        Assert.Equal(0.5, d.Time);
        Assert.Equal("pause 0", Journal[^1]);
        t.Host.Step(0.25f); t.Host.Step(0.25f);
        Assert.Equal("play 1", Journal[^1]);
        t.Host.Step(0.25f);
        Assert.Equal(PlayState.Playing, d.State);
        t.Host.Step(0.25f); // reaches 1.5 = the duration
        Assert.Equal(PlayState.Stopped, d.State);
        Assert.Equal(new[] { "start", "play 0", "pause 0", "play 1", "pause 1", "stop" }, Journal);
        // The stop is reported with time 0, not 1.5, because the time is already back at its
        // initial value when the event is raised.
        Assert.Equal(new[] { "played 0", "stopped 0" }, notices);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Hold_stays_at_the_end_and_loop_goes_round_playing_the_clips_again()
    {
        using var t = new TestHost();
        Journal.Clear();
        var hold = TimelineFixture.Director(TimelineFixture.Records((0.5, 0.5)), "Hold", DirectorWrapMode.Hold);
        hold.Play();
        // Ten steps give nine advances, 2.25 seconds in all, yet the time stays at the duration of
        // 1.0 and the state stays playing.
        for (int i = 0; i < 10; i++) t.Host.Step(0.25f);
        Assert.Equal((PlayState.Playing, 1.0), (hold.State, hold.Time));
        Assert.Equal(new[] { "start", "play 0.5" }, Journal); // the clip ends with the timeline, so holding keeps it
        // Stopping before the journal is cleared keeps this director's closing entries out of the
        // loop's part.
        hold.Stop();

        Journal.Clear();
        var loop = TimelineFixture.Director(TimelineFixture.Records((0.5, 0.5)), "Loop", DirectorWrapMode.Loop);
        loop.Play();
        t.Host.Step(0.25f);                 // 0
        for (int i = 0; i < 6; i++) t.Host.Step(0.25f); // 0.25 ... 1.0 -> 0, 0.25, 0.5
        Assert.Equal(PlayState.Playing, loop.State);
        Assert.Equal(0.5, loop.Time);
        // One "start" for two rounds shows that wrapping pauses and replays the clip but does not
        // restart the graph.
        Assert.Equal(new[] { "start", "play 0.5", "pause 0.5", "play 0.5" }, Journal);
    }

    [Fact]
    public void Pause_holds_the_time_and_resume_goes_on_without_starting_a_clip_again()
    {
        using var t = new TestHost();
        Journal.Clear();
        var d = TimelineFixture.Director(TimelineFixture.Records((0, 2)));
        var notices = Notices(d);
        d.Play();
        // These two steps evaluate 0 and 0.25, so the pause happens at 0.25.
        t.Host.Step(0.25f); t.Host.Step(0.25f);
        d.Pause();
        for (int i = 0; i < 8; i++) t.Host.Step(0.25f);
        Assert.Equal((PlayState.Paused, 0.25), (d.State, d.Time));
        d.Resume();
        t.Host.Step(0.25f);
        Assert.Equal(0.5, d.Time);
        Assert.Equal(new[] { "start", "play 0" }, Journal);
        Assert.Equal(new[] { "played 0", "paused 0.25", "played 0.25" }, notices);
        // Play on a paused director resumes; Play while playing does nothing.
        d.Pause(); d.Play(); d.Play();
        Assert.Equal(new[] { "played 0", "paused 0.25", "played 0.25", "paused 0.5", "played 0.5" }, notices);
        // Stopping twice reports once; a stopped director's time returns to its initial time.
        d.Stop(); d.Stop();
        Assert.Equal("stopped 0", notices[^1]);
        // Five notices came before the two stops, so six means the second stop raised none.
        Assert.Equal(6, notices.Count);
    }

    /// <summary>
    /// After the first step has shown time 0, one second at scale 0.5 adds 0.5 to the scaled
    /// director and 1.0 to the real-time one. At scale 0 the scaled one stands still while the
    /// other reaches 2.0.
    /// </summary>
    [Fact]
    public void The_timeline_clock_follows_the_time_scale_unless_it_runs_on_real_time()
    {
        using var t = new TestHost();
        var scaled = TimelineFixture.Director(TimelineFixture.Records((0, 10)), "Scaled");
        var real = TimelineFixture.Director(TimelineFixture.Records((0, 10)), "Real");
        real.TimeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
        var manual = TimelineFixture.Director(TimelineFixture.Records((0, 10)), "Manual");
        manual.TimeUpdateMode = DirectorUpdateMode.Manual;
        scaled.Play(); real.Play(); manual.Play();
        t.Host.Step(0.25f);
        t.Host.Time.TimeScale = 0.5f;
        t.Host.Step(1f);
        Assert.Equal((0.5, 1.0), (scaled.Time, real.Time));
        t.Host.Time.TimeScale = 0;
        t.Host.Step(1f);
        Assert.Equal((0.5, 2.0), (scaled.Time, real.Time));
        // Steps do not move a director in manual mode, whatever the scale; only setting its time
        // does.
        Assert.Equal(0, manual.Time);
        manual.Time = 3.5;
        Assert.Equal(3.5, manual.Time);
        manual.Time = 99; // clamped to the duration
        Assert.Equal(10, manual.Time);
    }

    /// <summary>
    /// The clip's scale replaces the game's scale and is not multiplied with it: 0.8 becomes 0.5,
    /// not 0.4. The director runs on the same scaled clock, so its own clip slows it too.
    /// </summary>
    [Fact]
    public void A_time_dilation_clip_slows_the_game_and_the_director_and_the_stop_gives_the_scale_back()
    {
        using var t = new TestHost();
        var d = TimelineFixture.Director("""
            { "duration": 4, "tracks": [ { "type": "TimeDilationTrack", "clips": [ { "start": 1, "duration": 2, "TimeScale": 0.5 } ] } ] }
            """);
        t.Host.Time.TimeScale = 0.8f;
        d.Play();
        t.Host.Step(0.5f);             // first evaluation at 0
        // 1.25 * 0.8 = 1.0. The frame that reaches the clip was still measured at the old scale;
        // the new one counts from the next step.
        t.Host.Step(1.25f);            // 0 -> 1.0 at scale 0.8: the clip starts
        Assert.Equal(1.0, d.Time, 5);
        Assert.Equal(0.5f, t.Host.Time.TimeScale);
        t.Host.Step(1f);               // half a second of timeline time
        Assert.Equal(1.5, d.Time, 5);
        // The stop comes at 1.5, inside the clip that ends at 3, so the stop itself has to restore
        // 0.8.
        d.Stop();
        Assert.Equal(0.8f, t.Host.Time.TimeScale);
    }

    [Fact]
    public void A_long_frame_that_steps_over_a_clip_still_plays_and_pauses_it_but_a_seek_does_not()
    {
        using var t = new TestHost();
        Journal.Clear();
        var d = TimelineFixture.Director(TimelineFixture.Records((1, 0.1), (3, 0.1), (5, 1)));
        d.Play();
        t.Host.Step(0.25f);
        // Goes from 0 to 2 in one frame, over the whole clip from 1 to 1.1, which must still get
        // its play and pause as a pair.
        t.Host.Step(2f);
        Assert.Equal(new[] { "start", "play 1", "pause 1" }, Journal);
        d.Time = 5.5; // jumps over the clip at 3 into the one at 5
        // No step follows the seek, so setting the time on a playing director evaluates the
        // timeline at once.
        Assert.Equal(new[] { "start", "play 1", "pause 1", "play 5" }, Journal);
    }

    /// <summary>
    /// Both clips start at 0 on separate tracks. The exception from "bad" must end up in the error
    /// log without keeping "good" from playing, and switching the node off must pause what is still
    /// running.
    /// </summary>
    [Fact]
    public void Switching_the_node_off_stops_the_director_and_a_failing_clip_is_logged_while_the_rest_play()
    {
        using var t = new TestHost();
        Journal.Clear();
        var d = TimelineFixture.Director("""
            { "tracks": [ { "type": "RecordTrack", "clips": [ { "start": 0, "duration": 1, "Label": "bad", "Throws": true } ] },
                          { "type": "RecordTrack", "clips": [ { "start": 0, "duration": 1, "Label": "good" } ] } ] }
            """);
        var notices = Notices(d);
        d.Play();
        t.Host.Step(0.25f);
        Assert.Contains("play good", Journal);
        Assert.Contains(t.Errors, e => e.Contains("clip bad failed"));
        d.Node.SetActive(false);
        Assert.Equal(PlayState.Stopped, d.State);
        Assert.Equal("stopped 0", notices[^1]);
        Assert.Contains("pause good", Journal);
    }

    /// <summary>
    /// The set time 1.25 lies in the second clip and the initial time 0.25 in the first, so the
    /// label played tells which of the two a play started from.
    /// </summary>
    [Fact]
    public void A_time_set_while_stopped_is_where_the_next_play_starts_and_a_stop_returns_to_the_initial_time()
    {
        using var t = new TestHost();
        Journal.Clear();
        var d = TimelineFixture.Director(TimelineFixture.Records((0, 0.5), (1, 0.5)));
        d.InitialTime = 0.25;
        d.Time = 1.25;
        Assert.Equal(1.25, d.Time);
        d.Play();
        t.Host.Step(0.25f);
        Assert.Equal(new[] { "start", "play 1" }, Journal);
        d.Stop();
        Assert.Equal(0.25, d.Time);
        d.Play();
        t.Host.Step(0.25f);
        Assert.Equal("play 0", Journal[^1]);
    }

    /// <summary>
    /// Play reports the missing timeline as a warning and does not throw. The pause that follows
    /// must not turn a stopped director into a paused one.
    /// </summary>
    [Fact]
    public void Without_a_timeline_play_warns_and_stays_stopped()
    {
        using var t = new TestHost();
        var d = new Node("Empty").AddComponent<PlayableDirector>();
        d.Play();
        d.Pause();
        Assert.Equal(PlayState.Stopped, d.State);
        Assert.Contains(t.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("has no timeline"));
    }
}
