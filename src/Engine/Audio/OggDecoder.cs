/*
 * Turns a complete Ogg Vorbis file held in memory into PcmData, reading blocks of floats through
 * NVorbis until none are left. A failed decode leaves as InvalidDataException, the type
 * AudioSource.Play catches to log the clip.
 */
using NVorbis;

namespace Engine;

/// <summary>Ogg Vorbis to floats, through NVorbis (managed, so it runs wherever the engine runs).</summary>
public static class OggDecoder
{
    public static PcmData Decode(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels is < 1 or > 2)
                throw new InvalidDataException($"Ogg file with {reader.Channels} channels; only mono and stereo play.");
            // The sample total counts each channel's samples once, so 48000 in stereo reserves
            // 96000 floats. It only sizes the list; without a total, 65536 are reserved.
            var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * reader.Channels, int.MaxValue) : 1 << 16);
            var buf = new float[4096 * reader.Channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
                all.AddRange(buf.AsSpan(0, n));
            return new PcmData(all.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("Not a playable Ogg Vorbis file: " + e.Message, e);
        }
    }
}
