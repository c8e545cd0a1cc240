/*
 * Converts between PNG bytes and RGBA8 rows stored from the top. Decode walks the chunks, joins
 * the compressed image data and inflates all of it, then takes the rows in order: Unfilter
 * restores a row's bytes with the help of the row above, and WritePixel expands each pixel,
 * reading packed values through Sample. Encode goes the other way with unfiltered rows and hands
 * each chunk to WriteChunk, which frames it and adds its checksum. The static tables are only read
 * after initialisation, so calls share no changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// PNG decoding to RGBA8 and encoding from RGBA8, in managed code so content loads without a
/// graphics device. Decodes every standard colour type at bit depths 1-16 (16-bit channels keep
/// their high byte); interlaced images are rejected with a clear message.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int pos = 8, width = 0, height = 0, depth = 0, colorType = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // A chunk takes 12 bytes besides its data: length, type and checksum, 4 each.
        while (pos + 12 <= png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The sum is done in long so that a huge length cannot wrap around and pass the test.
            if (len < 0 || pos + 12 + (long)len > png.Length) throw new InvalidDataException("Truncated PNG chunk.");
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    if (data[12] != 0) throw new InvalidDataException("Interlaced PNG images are not supported.");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                // Image data may be split between chunks at any byte, so the pieces form one
                // stream before inflating.
                case "IDAT": idat.Write(data); break;
                case "IEND": sawEnd = true; break;
            }
            pos += 12 + len;
            if (sawEnd) break;
        }
        // The cap is 67,108,864 pixels, which keeps the RGBA buffer at or below 268,435,456 bytes,
        // within int range.
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) throw new InvalidDataException("Bad PNG size.");
        if (!sawEnd) throw new InvalidDataException("Truncated PNG file.");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("Bad PNG colour type.") };
        if (depth is not (1 or 2 or 4 or 8 or 16)) throw new InvalidDataException("Bad PNG bit depth.");
        int bitsPerPixel = channels * depth;
        // Rows start on a byte boundary, so bits round up: 10 one-bit pixels give (10 + 7) / 8 = 2
        // bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left: 3 for 8-bit RGB, and 1
        // when pixels are smaller than a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);

        idat.Position = 0;
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("Truncated PNG image data.");
                read += n;
            }
        }

        // Starts as zeros because the first row has none above it; the two buffers then swap after
        // each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            for (int x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                WritePixel(cur, x, colorType, depth, palette, paletteAlpha, rgba.AsSpan(o, 4));
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Works in place from left to right, since a must be an already restored byte. The casts wrap
    /// modulo 256, as the filters require: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("Bad PNG filter."),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins. Ties must go to a, then b, or decoded pixels change.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The index counts channel values, not pixels. For 16 bits the first byte is the high one, so
    /// the result fits a byte.
    /// </summary>
    private static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return row[index * 2];
            default:
                // Packed values start at the high bits. Depth 2, index 5: bit 10 lies in byte 1,
                // and shift 8 - 2 - 2 = 4 brings it down to the mask 3.
                int bit = index * depth, shift = 8 - depth - bit % 8;
                int v = (row[bit / 8] >> shift) & ((1 << depth) - 1);
                return v;
        }
    }

    private static void WritePixel(byte[] row, int x, int colorType, int depth, byte[]? palette, byte[]? trns, Span<byte> o)
    {
        // Stretches shallow greys to 0-255: at depth 2, value 2 becomes 2 * 255 / 3 = 170.
        int Scale(int v) => depth >= 8 ? v : v * 255 / ((1 << depth) - 1);
        switch (colorType)
        {
            case 0:
                int g = Scale(Sample(row, x, depth));
                o[0] = o[1] = o[2] = (byte)g; o[3] = 255;
                break;
            case 2:
                o[0] = (byte)Sample(row, x * 3, depth); o[1] = (byte)Sample(row, x * 3 + 1, depth); o[2] = (byte)Sample(row, x * 3 + 2, depth); o[3] = 255;
                break;
            case 3:
                // A palette index is used unscaled, as it is a position and not a brightness.
                int i = Sample(row, x, depth);
                if (palette == null || i * 3 + 2 >= palette.Length) throw new InvalidDataException("Bad PNG palette index.");
                o[0] = palette[i * 3]; o[1] = palette[i * 3 + 1]; o[2] = palette[i * 3 + 2];
                // The alpha table may be shorter than the palette; entries past its end are
                // opaque.
                o[3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                break;
            case 4:
                o[0] = o[1] = o[2] = (byte)Sample(row, x * 2, depth); o[3] = (byte)Sample(row, x * 2 + 1, depth);
                break;
            default:
                for (int k = 0; k < 4; k++) o[k] = (byte)Sample(row, x * 4 + k, depth);
                break;
        }
    }

    /// <summary>Encodes RGBA8 pixels (rows from the top) as a PNG; the same pixels always give the same bytes.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var output = new MemoryStream();
        output.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6, which is RGBA; the remaining header bytes stay zero, so
        // no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        WriteChunk(output, "IHDR", ihdr);
        using (var body = new MemoryStream())
        {
            // Must be disposed before body is read, because that flushes the last compressed
            // bytes; leaveOpen keeps body usable afterwards.
            using (var z = new ZLibStream(body, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Filter 0: the row is stored as it is.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            WriteChunk(output, "IDAT", body.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so the register runs on from one
        // span to the next and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works from the low bit up, matching the right shift in Crc.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the raw register; the caller supplies the starting value and the final inversion,
    /// which lets calls be chained.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
