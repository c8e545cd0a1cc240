using Engine;

namespace Engine.Tests.Text;

/// <summary>Fonts of the machine the tests rely on (./test.sh installs a Chinese one; DejaVu comes with fontconfig).</summary>
internal static class TestFonts
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string MonoPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";

    /// <summary>An installed face with Chinese glyphs: the Debian defaults, in the chain's order.</summary>
    public static FontSource Chinese =>
        new[] { new FontSource("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"), new FontSource("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf") }
            .FirstOrDefault(s => File.Exists(s.Path), new FontSource("(no Chinese font installed: apt-get install fonts-wqy-microhei)"));

    public static FontFace Latin() => FontFace.Load(new FontSource(LatinPath));

    public static FontFace Cjk() => FontFace.Load(Chinese);

    /// <summary>
    /// Packs TrueType files into one collection (.ttc): a header with each face's offset, then the
    /// faces with their table offsets moved by where they now start.
    /// </summary>
    public static byte[] BuildCollection(params byte[][] fonts)
    {
        int header = 12 + 4 * fonts.Length;
        var offsets = new int[fonts.Length];
        int pos = Align(header);
        for (int i = 0; i < fonts.Length; i++) { offsets[i] = pos; pos = Align(pos + fonts[i].Length); }
        var ttc = new byte[pos];
        "ttcf"u8.CopyTo(ttc);
        WriteInt(ttc, 4, 0x00010000);
        WriteInt(ttc, 8, fonts.Length);
        for (int i = 0; i < fonts.Length; i++)
        {
            WriteInt(ttc, 12 + 4 * i, offsets[i]);
            fonts[i].CopyTo(ttc, offsets[i]);
            int tables = (ttc[offsets[i] + 4] << 8) | ttc[offsets[i] + 5];
            for (int t = 0; t < tables; t++)
            {
                int field = offsets[i] + 12 + 16 * t + 8;
                WriteInt(ttc, field, ReadInt(ttc, field) + offsets[i]);
            }
        }
        return ttc;
    }

    private static int Align(int n) => (n + 3) & ~3;

    private static int ReadInt(byte[] d, int o) => (d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3];

    private static void WriteInt(byte[] d, int o, int v)
    {
        d[o] = (byte)(v >> 24); d[o + 1] = (byte)(v >> 16); d[o + 2] = (byte)(v >> 8); d[o + 3] = (byte)v;
    }
}
