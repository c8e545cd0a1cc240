using System.Buffers.Binary;
using Concentus;
using Concentus.Enums;

namespace Framework;

/// <summary>
/// The voice file: Opus packets of 20 ms at 16 kHz mono (Concentus, managed), behind a small
/// header: "KVO1", sample rate (int32), channels (1 byte), samples per packet (uint16),
/// duration in ms (int32), packet count (int32); then each packet as a uint16 length and its bytes.
/// </summary>
public static class GEMVoiceFile
{
    public const int Rate = 16000;
    public const int FrameSamples = Rate / 50;
    private const int HeaderSize = 19;
    private static ReadOnlySpan<byte> Magic => "KVO1"u8;

    public static byte[] Encode(ReadOnlySpan<short> pcm)
    {
        var encoder = OpusCodecFactory.CreateEncoder(Rate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 24000;
        int packets = (pcm.Length + FrameSamples - 1) / FrameSamples;
        using var ms = new MemoryStream(HeaderSize + packets * 80);
        var head = new byte[HeaderSize];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), Rate);
        head[8] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(9), FrameSamples);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(11), (int)(pcm.Length * 1000L / Rate));
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(15), packets);
        ms.Write(head);
        var frame = new short[FrameSamples];
        var packet = new byte[1275];
        var len = new byte[2];
        for (int p = 0; p < packets; p++)
        {
            var part = pcm.Slice(p * FrameSamples, Math.Min(FrameSamples, pcm.Length - p * FrameSamples));
            Array.Clear(frame);
            part.CopyTo(frame);
            int n = encoder.Encode(frame, FrameSamples, packet, packet.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)n);
            ms.Write(len);
            ms.Write(packet, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Duration in milliseconds from the header; throws <see cref="InvalidDataException"/> for a file that is not a voice file.</summary>
    public static int DurationMs(ReadOnlySpan<byte> file)
    {
        CheckHeader(file);
        return BinaryPrimitives.ReadInt32LittleEndian(file[11..]);
    }

    /// <summary>The 16 kHz mono samples of a voice file, cut to its duration.</summary>
    public static short[] Decode(ReadOnlySpan<byte> file)
    {
        CheckHeader(file);
        int duration = BinaryPrimitives.ReadInt32LittleEndian(file[11..]);
        int packets = BinaryPrimitives.ReadInt32LittleEndian(file[15..]);
        if (packets < 0 || duration < 0 || packets > file.Length) throw new InvalidDataException("Voice file header is damaged.");
        var decoder = OpusCodecFactory.CreateDecoder(Rate, 1);
        var pcm = new short[packets * FrameSamples];
        int pos = HeaderSize, outPos = 0;
        for (int p = 0; p < packets; p++)
        {
            if (pos + 2 > file.Length) throw new InvalidDataException("Voice file is cut short.");
            int n = BinaryPrimitives.ReadUInt16LittleEndian(file[pos..]);
            pos += 2;
            if (n == 0 || pos + n > file.Length) throw new InvalidDataException("Voice file is cut short.");
            try { outPos += decoder.Decode(file.Slice(pos, n), pcm.AsSpan(outPos), FrameSamples, false); }
            catch (Exception e) when (e is not InvalidDataException) { throw new InvalidDataException("Voice packet does not decode: " + e.Message, e); }
            pos += n;
        }
        int keep = Math.Min(outPos, (int)(duration * (long)Rate / 1000));
        return pcm.AsSpan(0, keep).ToArray();
    }

    private static void CheckHeader(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize || !file[..4].SequenceEqual(Magic)) throw new InvalidDataException("Not a voice file.");
        if (BinaryPrimitives.ReadInt32LittleEndian(file[4..]) != Rate || file[8] != 1 || BinaryPrimitives.ReadUInt16LittleEndian(file[9..]) != FrameSamples)
            throw new InvalidDataException("Voice file of an unknown format.");
    }
}
