using System.Text.Json;
using Engine;

namespace Content;

/// <summary>
/// Renders a small score (".synth.json") into 16-bit mono WAV, so the sample music and effects
/// are reviewable text rather than opaque recordings. A score:
/// <code>
/// { "rate": 22050, "bpm": 120,
///   "voices": [ { "wave": "triangle", "volume": 0.3, "attack": 0.01, "release": 0.08,
///                 "notes": "C4:1 E4:1 G4:2 -:1 C5:0.5" } ] }
/// </code>
/// Each note is a name with octave (sharps as "C#4") or "-" for a rest, then ":" and its length
/// in beats. Waves: sine, triangle, square, saw, noise (noise ignores the pitch). The sound lasts
/// as long as its longest voice; voices are mixed and the sum is kept below full scale, so the
/// same score always gives the same bytes.
/// </summary>
public static class SoundSynth
{
    public const string Extension = ".synth.json";

    public static byte[] RenderWav(string json) => WavDecoder.Encode(Render(json));

    public static PcmData Render(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        int rate = root.TryGetProperty("rate", out var r) ? r.GetInt32() : 22050;
        double bpm = root.TryGetProperty("bpm", out var b) ? b.GetDouble() : 120;
        if (rate is < 8000 or > 96000) throw new BuildException($"Sample rate {rate} is outside 8000-96000.");
        if (bpm is <= 0 or > 1000) throw new BuildException($"Tempo {bpm} is not valid.");
        double beat = 60.0 / bpm;
        var voices = new List<float[]>();
        foreach (var v in root.GetProperty("voices").EnumerateArray())
            voices.Add(RenderVoice(v, rate, beat));
        if (voices.Count == 0) throw new BuildException("A score needs at least one voice.");
        var mix = new float[voices.Max(v => v.Length)];
        foreach (var v in voices)
            for (int i = 0; i < v.Length; i++) mix[i] += v[i];
        float peak = mix.Length == 0 ? 0 : mix.Max(Math.Abs);
        if (peak > 0.95f)
            for (int i = 0; i < mix.Length; i++) mix[i] *= 0.95f / peak;
        return new PcmData(mix, 1, rate);
    }

    private static float[] RenderVoice(JsonElement v, int rate, double beat)
    {
        string wave = v.TryGetProperty("wave", out var w) ? w.GetString() ?? "sine" : "sine";
        float volume = v.TryGetProperty("volume", out var vol) ? vol.GetSingle() : 0.3f;
        double attack = v.TryGetProperty("attack", out var a) ? a.GetDouble() : 0.01;
        double release = v.TryGetProperty("release", out var rel) ? rel.GetDouble() : 0.05;
        var notes = (v.GetProperty("notes").GetString() ?? "").Split((char[])[' ', '\n', '\t', '|'], StringSplitOptions.RemoveEmptyEntries);
        var output = new List<float>();
        // A fixed seed: noise must be the same on every build.
        var random = new Random(1234);
        double phase = 0;
        foreach (var token in notes)
        {
            var parts = token.Split(':');
            double beats = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            int frames = (int)Math.Round(beats * beat * rate);
            double? freq = parts[0] == "-" ? null : Frequency(parts[0]);
            for (int i = 0; i < frames; i++)
            {
                if (freq == null) { output.Add(0); continue; }
                double t = (double)i / rate, len = (double)frames / rate;
                double env = Math.Min(1, t / Math.Max(attack, 1e-4)) * Math.Min(1, (len - t) / Math.Max(release, 1e-4));
                phase += freq.Value / rate;
                phase -= Math.Floor(phase);
                double s = wave switch
                {
                    "sine" => Math.Sin(2 * Math.PI * phase),
                    "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
                    "square" => phase < 0.5 ? 1 : -1,
                    "saw" => 2 * phase - 1,
                    "noise" => random.NextDouble() * 2 - 1,
                    _ => throw new BuildException($"Unknown wave '{wave}'."),
                };
                output.Add((float)(s * env * volume));
            }
        }
        return output.ToArray();
    }

    private static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>Equal temperament with A4 = 440 Hz.</summary>
    public static double Frequency(string note)
    {
        int split = note.Length - 1;
        while (split > 0 && (char.IsDigit(note[split - 1]) || note[split - 1] == '-')) split--;
        int index = Array.IndexOf(Names, note[..split].ToUpperInvariant().Replace("DB", "C#").Replace("EB", "D#").Replace("GB", "F#").Replace("AB", "G#").Replace("BB", "A#"));
        if (index < 0 || !int.TryParse(note[split..], out var octave)) throw new BuildException($"Bad note '{note}'.");
        int semitones = (octave - 4) * 12 + index - 9;
        return 440 * Math.Pow(2, semitones / 12.0);
    }
}
