using System.Buffers.Binary;

namespace Engine;

/// <summary>How a clip's bytes are encoded; <see cref="Pcm"/> clips were made from samples in memory.</summary>
public enum AudioFormat { Unknown, Wav, Ogg, Pcm }

/// <summary>
/// Sound data as shipped (WAV or OGG bytes); the audio backend decodes it when it plays. For WAV
/// the header is read at once so length and format are known without a device.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] bytes, AudioFormat format, string name = "")
    {
        Bytes = bytes;
        Format = format;
        Name = name;
        if (format == AudioFormat.Wav) ReadWavHeader();
    }

    /// <summary>A clip of samples already decoded (recordings, generated sounds).</summary>
    public AudioClip(PcmData pcm, string name = "")
    {
        Bytes = Array.Empty<byte>();
        Format = AudioFormat.Pcm;
        Name = name;
        _pcm = pcm;
        Channels = pcm.Channels;
        Frequency = pcm.Frequency;
        Samples = pcm.Frames;
    }

    private PcmData? _pcm;

    public byte[] Bytes { get; private set; }
    public AudioFormat Format { get; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }

    /// <summary>Sample frames; 0 when unknown (OGG is measured by the backend).</summary>
    public int Samples { get; private set; }

    /// <summary>Seconds; 0 when unknown.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    public static AudioFormat FormatOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".wav" => AudioFormat.Wav,
        ".ogg" => AudioFormat.Ogg,
        _ => AudioFormat.Unknown,
    };

    /// <summary>
    /// The decoded samples, decoded on first use and kept while the clip lives (sounds here are
    /// short; long music would stream). Throws <see cref="InvalidDataException"/> for bytes that
    /// do not decode.
    /// </summary>
    public PcmData GetPcm()
    {
        if (_pcm != null) return _pcm;
        var pcm = Format switch
        {
            AudioFormat.Wav => WavDecoder.Decode(Bytes),
            AudioFormat.Ogg => OggDecoder.Decode(Bytes),
            _ => throw new InvalidDataException($"Clip '{Name}' has no decodable format."),
        };
        Channels = pcm.Channels;
        Frequency = pcm.Frequency;
        Samples = pcm.Frames;
        return _pcm = pcm;
    }

    private void ReadWavHeader()
    {
        var b = Bytes.AsSpan();
        if (b.Length < 12 || b[..4].SequenceEqual("RIFF"u8) == false || b[8..12].SequenceEqual("WAVE"u8) == false)
            throw new InvalidDataException("Not a WAV file.");
        int pos = 12, blockAlign = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + (long)size > b.Length) size = b.Length - pos - 8;
            var body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                Channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                Frequency = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
            }
            else if (id.SequenceEqual("data"u8) && blockAlign > 0)
                Samples = size / blockAlign;
            pos += 8 + size + (size & 1);
        }
    }

    protected override void OnDestroyed()
    {
        Bytes = Array.Empty<byte>();
        _pcm = null;
    }
}
