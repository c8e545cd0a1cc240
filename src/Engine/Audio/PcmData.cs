/*
 * Carries decoded sound from the decoders to AudioSource.MixInto, with channel count and rate
 * checked on construction so that the divisions below never meet zero.
 */
namespace Engine;

/// <summary>Decoded sound: interleaved float samples in -1..1 at the clip's own rate.</summary>
public sealed class PcmData
{
    public PcmData(float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new InvalidDataException($"Sounds have one or two channels, not {channels}.");
        if (frequency <= 0) throw new InvalidDataException($"Sample rate {frequency} is not valid.");
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>
    /// One frame holds a sample per channel: 96000 stereo floats make 48000 frames, one second at
    /// 48 kHz.
    /// </summary>
    public int Frames => Samples.Length / Channels;
    public float Length => (float)Frames / Frequency;
}
