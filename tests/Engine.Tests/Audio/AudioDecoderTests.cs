/*
 * Checks that WAV and Ogg data decode to the right samples, rate and channel count. WAV input
 * comes either from the encoder, for round trips, or from the Wav helper, which writes a header by
 * hand so that bit depths and format codes can be chosen freely. The Ogg case reads a shipped
 * sound effect.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AudioDecoderTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 48000)]
    public void Wav_round_trips_through_16_bit_pcm(int channels, int rate)
    {
        // A tenth of a second: 2205 samples for the mono case, 4800 * 2 = 9600 for the stereo one.
        var s = new float[rate / 10 * channels];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.01f) * 0.9f;
        var back = WavDecoder.Decode(WavDecoder.Encode(new PcmData(s, channels, rate)));
        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.Frequency);
        Assert.Equal(s.Length, back.Samples.Length);
        // One 16-bit step is about 3e-5, so the tolerance allows roughly three steps of rounding.
        for (int i = 0; i < s.Length; i++) Assert.InRange(back.Samples[i] - s[i], -1e-4f, 1e-4f);
    }

    [Fact]
    public void Wav_of_8_24_bit_and_float_decode_to_the_same_level()
    {
        // 8-bit samples are unsigned around 128, so (192 - 128) / 128 = 0.5; the 24-bit one is
        // little-endian, 0x400000 / 0x800000 = 0.5.
        foreach (var (format, bits, sample) in new (int, int, byte[])[]
        {
            (1, 8, new byte[] { 192 }),                 // +0.5
            (1, 24, new byte[] { 0, 0, 0x40 }),         // +0.5
            (3, 32, BitConverter.GetBytes(0.5f)),
        })
        {
            var pcm = WavDecoder.Decode(Wav(format, bits, sample));
            Assert.Equal(0.5f, pcm.Samples[0], 3);
        }
    }

    [Fact]
    public void Broken_wav_is_a_clear_error()
    {
        // The first input has the two tags but no chunks; the second is well formed but uses
        // format code 2, neither PCM (1) nor float (3).
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("RIFF....WAVE"u8));
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(Wav(2, 16, new byte[2])));
    }

    [Fact]
    public void The_sample_ogg_effect_decodes_with_its_length()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ContentSources", "Assets", "Res", "Sound", "ui", "click.ogg"));
        var clip = new AudioClip(bytes, AudioFormat.Ogg, "click");
        var pcm = clip.GetPcm();
        Assert.Equal(1, pcm.Channels);
        Assert.InRange(pcm.Length, 0.05f, 0.5f);
        Assert.True(pcm.Samples.Max(Math.Abs) > 0.1f);
        Assert.Equal(pcm.Frames, clip.Samples);
    }

    /// <summary>
    /// Writes a mono 8000 Hz file with the usual 44-byte header. The RIFF size is 36 plus the data
    /// because it leaves out the first 8 bytes; for 24 bits the byte rate is 24000 and the block
    /// size 3.
    /// </summary>
    private static byte[] Wav(int format, int bits, byte[] data)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)1); w.Write(8000);
        w.Write(8000 * bits / 8); w.Write((short)(bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }
}
