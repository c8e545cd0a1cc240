/*
 * Checks the synthesizer that turns JSON scores into sound, first alone and then through the
 * content build. The early tests call it directly for note pitch, length, peak, rests,
 * repeatability and error messages. The last one builds the sample content, starts a headless host
 * on it and loads the finished clips from their bundles, so it also covers packing and decoding.
 */
using Content;
using Engine;

namespace Content.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// Expected values follow 440 * 2^(n/12), n being semitones from A4: C4 is nine below, giving
    /// 261.63. They are compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A3", 220.0)]
    [InlineData("C4", 261.63)]
    [InlineData("C#5", 554.37)]
    [InlineData("Bb3", 233.08)]
    public void Notes_are_equal_temperament_from_A4(string note, double hz) => Assert.Equal(hz, SoundSynth.Frequency(note), 2);

    [Fact]
    public void A_score_lasts_its_longest_voice_stays_below_full_scale_and_renders_the_same_bytes_twice()
    {
        const string score = """
            { "rate": 8000, "bpm": 120,
              "voices": [ { "wave": "square", "volume": 0.9, "notes": "A4:1 -:1 C5:2" },
                          { "wave": "noise", "volume": 0.9, "notes": "C4:1" } ] }
            """;
        var pcm = SoundSynth.Render(score);
        // The first voice has 1 + 1 + 2 beats of 0.5 s, so 2 s or 16000 frames; the second ends
        // after one beat.
        Assert.Equal(8000 * 2, pcm.Frames); // four beats at 120 bpm
        // Two voices at 0.9 could add up to 1.8, so the mix has to be held down. The small margin
        // allows for float rounding.
        Assert.True(pcm.Samples.Max(Math.Abs) <= 0.95f + 1e-6f);
        // Samples 4000 to 7999 are the second beat, where the first voice rests and the noise
        // voice has already ended.
        Assert.True(pcm.Samples.Skip(4000).Take(4000).All(s => s == 0), "the rest is not silent");
        // The score includes noise, so equal bytes show that the noise repeats from run to run.
        Assert.Equal(SoundSynth.RenderWav(score), SoundSynth.RenderWav(score));
    }

    [Theory]
    [InlineData("""{ "voices": [ { "wave": "organ", "notes": "A4:1" } ] }""", "Unknown wave")]
    [InlineData("""{ "voices": [ { "notes": "H4:1" } ] }""", "Bad note")]
    [InlineData("""{ "rate": 100, "voices": [ { "notes": "A4:1" } ] }""", "Sample rate")]
    [InlineData("""{ "voices": [] }""", "at least one voice")]
    public void Bad_scores_are_refused_with_what_is_wrong(string score, string message) =>
        Assert.Contains(message, Assert.Throws<BuildException>(() => SoundSynth.Render(score)).Message);

    [Fact]
    public void The_sample_content_holds_the_rendered_music_and_effects()
    {
        using var dir = new TempDir("synth-content");
        ContentBuilder.BuildSamples(dir.Path);
        Log.EchoToConsole = false;
        using var host = HeadlessHost.Start(new HostOptions { StreamingFolder = dir.Path, PersistentFolder = Path.Combine(dir.Path, "persistent") });
        // The 90.0 and 110.0 force floating-point division: 480 / 90.0 is 5.33 s, where integers
        // would give 5.
        foreach (var (bundle, asset, seconds) in new[]
        {
            ("sound/music/login.data", "Assets/Res/Sound/music/login.wav", 8 * 60 / 90.0),
            ("sound/music/town.data", "Assets/Res/Sound/music/town.wav", 8 * 60 / 110.0),
            ("sound/fx/levelup.data", "Assets/Res/Sound/fx/levelup.wav", 0.6),
        })
        {
            var clip = AssetBundle.LoadFromFile(Path.Combine(dir.Path, "Android", bundle))!.LoadAsset<AudioClip>(asset)!;
            Assert.Equal(seconds, clip.GetPcm().Length, 2);
            // Length alone would also pass for a silent clip, hence the peak check.
            Assert.True(clip.GetPcm().Samples.Max(Math.Abs) > 0.3f, asset + " is too quiet");
        }
    }
}
