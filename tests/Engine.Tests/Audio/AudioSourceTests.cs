/*
 * Checks AudioSource playback through the app's mixer without a sound device. Tone makes clips
 * with a known peak of 0.5 and a known length, so loudness and position can be predicted. Tests
 * advance either by host steps, which move game time, or by rendering blocks straight from the
 * mixer, which moves only the sound.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    // One second of a 441 Hz sine at 44.1 kHz: the mixer has to resample it to 48 kHz.
    private static AudioClip Tone(float seconds = 1f, int rate = 44100, int channels = 1)
    {
        int frames = (int)(seconds * rate);
        // Samples are interleaved, with the same sine in each channel, so a clip's peak does not
        // depend on its channel count.
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = 0.5f * MathF.Sin(2 * MathF.PI * 441 * i / rate);
        return new AudioClip(WavDecoder.Encode(new PcmData(s, channels, rate)), AudioFormat.Wav, "tone");
    }

    private static AudioSource NewSource(AudioClip clip)
    {
        var src = new Node("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        return src;
    }

    [Fact]
    public void A_clip_without_loop_ends_by_itself_after_its_length_and_a_looped_one_goes_on()
    {
        using var t = new TestHost();
        var once = NewSource(Tone());
        var looped = NewSource(Tone());
        looped.Loop = true;
        once.Play();
        looped.Play();
        t.Host.Step(0.9f);
        Assert.True(once.IsPlaying);
        Assert.InRange(once.Time, 0.85f, 0.95f);
        // 1.1 s have now passed: the single clip is over, and the looped one has wrapped to about
        // 0.1 s.
        t.Host.Step(0.2f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0.05f, 0.15f);
        Assert.True(t.Host.App.Audio.Output.IsSilent);
    }

    [Fact]
    public void Mix_follows_volume_pitch_pause_and_stop()
    {
        using var t = new TestHost();
        // At 48 kHz the clip matches the mixer's rate, so resampling cannot disturb the peak. Two
        // seconds are long enough that Time does not wrap during the test.
        var src = NewSource(Tone(2f, 48000, 2));
        src.Loop = true;
        var mixer = t.Host.App.Audio;
        // 4800 stereo frames are 0.1 s of sound.
        var buf = new float[4800 * 2];
        src.Play();
        mixer.Render(buf);
        Assert.InRange(mixer.LastPeak, 0.48f, 0.51f);
        src.Volume = 0.5f;
        mixer.Render(buf); // the gain glides to the new volume across this block
        mixer.Render(buf);
        Assert.InRange(mixer.LastPeak, 0.23f, 0.26f);

        float before = src.Time;
        src.Pitch = 2f;
        mixer.Render(buf);
        // At pitch 2 a block of 0.1 s uses up 0.2 s of the clip.
        Assert.InRange(src.Time - before, 0.19f, 0.21f);

        src.Pause();
        mixer.Render(buf);
        Assert.Equal(0f, mixer.LastPeak);
        Assert.True(src.IsPaused);
        src.UnPause();
        mixer.Render(buf);
        Assert.True(mixer.LastPeak > 0.2f);
        src.Stop();
        // Stop rewinds, unlike Pause, after which playback could be resumed.
        Assert.Equal(0f, src.Time);
        Assert.Equal(0, mixer.PlayingCount);
    }

    [Fact]
    public void Fade_reaches_its_volume_over_game_time_and_then_calls_back()
    {
        using var t = new TestHost();
        var src = NewSource(Tone());
        src.Loop = true;
        src.Play();
        int done = 0;
        src.FadeVolume(0, 0.5f, () => done++);
        t.Host.Step();
        // About half of the 0.5 s fade has passed, so the volume is near 0.5 and the callback must
        // still wait.
        t.Host.Step(0.25f);
        Assert.InRange(src.Volume, 0.4f, 0.6f);
        Assert.Equal(0, done);
        t.Host.Step(0.3f);
        Assert.Equal(0f, src.Volume);
        Assert.Equal(1, done);
        // A further step shows that the callback does not fire twice.
        t.Host.Step(0.3f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Destroying_or_disabling_the_source_silences_it_and_bad_bytes_are_refused_with_a_log_line()
    {
        using var t = new TestHost();
        var a = NewSource(Tone());
        var b = NewSource(Tone());
        a.Play();
        b.Play();
        Assert.Equal(2, t.Host.App.Audio.PlayingCount);
        b.Enabled = false;
        Node.Destroy(a.Node);
        // The count is read after a step, so that the destroyed node has been dealt with.
        t.Host.Step();
        Assert.Equal(0, t.Host.App.Audio.PlayingCount);

        // The bytes begin with Ogg's own marker, so only real decoding can find them bad. Play
        // then logs an error and leaves the source stopped; it does not throw.
        var bad = NewSource(new AudioClip("OggS-not-really"u8.ToArray(), AudioFormat.Ogg, "bad"));
        bad.Play();
        Assert.False(bad.IsPlaying);
        Assert.Contains(t.Errors, e => e.Contains("Clip 'bad' does not play"));
    }
}
