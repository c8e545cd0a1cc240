/*
 * Converts between WAV bytes and PcmData. Decode walks the chunk list first, remembering the
 * format fields and the data bytes, then validates them and scales the samples to floats. Encode
 * goes the other way with a fixed 44-byte header and 16-bit samples.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>RIFF/WAVE to floats: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or extensible.</summary>
public static class WavDecoder
{
    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static PcmData Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file.");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // Nothing is converted inside the loop, so the format chunk may also follow the data.
        // Unknown chunks are skipped, and if a kind repeats, the last one counts.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Held as a long because the unsigned 32-bit size can exceed int; after the clamp
            // below it fits the span.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            // Writers that stream leave the size open; the chunk then runs to the end of the file.
            if (pos + 8 + size > b.Length) size = b.Length - pos - 8;
            var body = b.Slice(pos + 8, (int)size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format stores the real encoding in the first two bytes of its
                // sub-format field, at offset 24 of the chunk.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // RIFF pads chunks to even length without counting the pad: a size of 5 advances 8 + 5
            // + 1 = 14 bytes.
            pos += 8 + (int)size + (int)(size & 1);
        }
        if (channels == 0) throw new InvalidDataException("WAV file without a format chunk.");
        if (!haveData) throw new InvalidDataException("WAV file without a data chunk.");
        if (channels > 2) throw new InvalidDataException($"WAV file with {channels} channels; only mono and stereo play.");
        int bytesPer = bits / 8;
        // Must come before the division below, since fewer than 8 bits would make bytesPer zero.
        if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(format == FormatFloat && bits == 32))
            throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported.");
        // Drops a trailing partial frame: 10 bytes of 16-bit stereo are 5 samples, rounded down to
        // 4.
        int count = data.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit WAV samples are unsigned around 128; the wider ones are signed. For 24 bits,
            // shifting up and back down by 8 extends the sign: FF FF FF becomes -1 rather than
            // 16777215.
            samples[i] = format == FormatFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new PcmData(samples, channels, rate);
    }

    /// <summary>16-bit PCM WAV bytes of <paramref name="pcm"/> (used for generated sounds and recordings).</summary>
    public static byte[] Encode(PcmData pcm)
    {
        int dataBytes = pcm.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)pcm.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), pcm.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), pcm.Frequency * pcm.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(pcm.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < pcm.Samples.Length; i++)
        {
            // Without the clamp, a sample beyond full scale would overflow the short. 1 is written
            // as 32767 and -1 as -32767.
            float v = Math.Clamp(pcm.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(v * 32767f));
        }
        return b;
    }
}
