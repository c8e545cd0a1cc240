/*
 * Turns a PNG on disk into a flat RGBA array, four bytes per pixel, top row first. Load walks the
 * chunks, joins the IDAT data, inflates it and passes the scanlines to Unfilter, which restores
 * each row from the one above. A bad signature, another bit depth or colour type, interlacing or
 * an unknown filter throws InvalidDataException.
 */
using System.IO.Compression;

namespace EndToEnd.Tests.Window;

/// <summary>Decodes 8-bit RGB/RGBA PNGs (what screenshots are) so tests can look at pixels.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Pixel (x, y) with y counted from the top row.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int pos = 8, width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = ReadInt(data, pos);
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                width = ReadInt(data, pos + 8);
                height = ReadInt(data, pos + 12);
                if (data[pos + 16] != 8) throw new InvalidDataException("Only 8-bit PNGs are read.");
                colorType = data[pos + 17];
                if (data[pos + 20] != 0) throw new InvalidDataException("Interlaced PNGs are not read.");
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            else if (type == "IEND") break;
            // A chunk is 4 length bytes, 4 type bytes, len data bytes and a 4-byte CRC: a 13-byte
            // IHDR at 8 leads to 33.
            pos += 12 + len;
        }
        // With no IHDR read, colorType is still 0 and throws here.
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read.") };
        // Writing left the stream at its end; without the rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var cur = new byte[stride];
        // Starts as zeros, which is what the PNG filters expect above the first row.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row carries one filter byte before its pixels, so for 2 RGB pixels rows start
            // at 0, 7, 14.
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours lie one whole pixel back, not one byte, and cur must already be
                // restored up to i.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (cur, prev) = (prev, cur);
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int ReadInt(byte[] d, int o) => (d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3];
}
