using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The bundle file format: one file holding named entries of several kinds. Layout (little-endian):
/// magic "GBDL", u16 format version (1), u16 reserved (0), the bundle name, u32 entry count, then
/// per entry its name, u8 kind and u32 length, then u64 total data length and the entry data in
/// index order. Strings are u16 byte length + UTF-8. The data length must match exactly, so a
/// truncated or padded file is rejected. Reading is pure byte work and may run on any thread.
/// </summary>
public sealed class BundleArchive
{
    public const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "GBDL"u8;

    public sealed record Entry(string Name, AssetKind Kind, byte[] Data);

    public BundleArchive(string name, IReadOnlyList<Entry> entries)
    {
        Name = name;
        Entries = entries;
    }

    /// <summary>The bundle's own name (its path under the platform folder, or the platform name for the manifest bundle).</summary>
    public string Name { get; }

    public IReadOnlyList<Entry> Entries { get; }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write((ushort)FormatVersion);
        w.Write((ushort)0);
        WriteString(w, Name);
        w.Write((uint)Entries.Count);
        long total = 0;
        foreach (var e in Entries)
        {
            WriteString(w, e.Name);
            w.Write((byte)e.Kind);
            w.Write((uint)e.Data.Length);
            total += e.Data.Length;
        }
        w.Write((ulong)total);
        foreach (var e in Entries) w.Write(e.Data);
        w.Flush();
        return ms.ToArray();
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > ushort.MaxValue) throw new ArgumentException("Name too long: " + s[..40]);
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    /// <summary>Parses a bundle file; throws <see cref="InvalidDataException"/> with the reason when it is not a whole bundle.</summary>
    public static BundleArchive Parse(byte[] bytes)
    {
        var r = new Reader(bytes);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a bundle archive");
        r.Pos = 4;
        var version = r.U16();
        if (version != FormatVersion) throw new InvalidDataException($"unsupported bundle format version {version}");
        r.U16();
        var name = r.Str();
        var count = r.U32();
        if (count > 1_000_000) throw new InvalidDataException("bad entry count");
        var index = new List<(string, AssetKind, uint)>((int)count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (uint i = 0; i < count; i++)
        {
            var n = r.Str();
            var kind = (AssetKind)r.U8();
            if (!Enum.IsDefined(kind)) throw new InvalidDataException($"unknown entry kind {(byte)kind} of '{n}'");
            if (!names.Add(n)) throw new InvalidDataException($"entry '{n}' twice");
            index.Add((n, kind, r.U32()));
        }
        var total = r.U64();
        long sum = 0;
        foreach (var e in index) sum += e.Item3;
        if ((ulong)sum != total) throw new InvalidDataException("index does not match the data length");
        if ((ulong)(bytes.Length - r.Pos) != total) throw new InvalidDataException(bytes.Length - r.Pos < (long)total ? "file is truncated" : "file has trailing data");
        var entries = new List<Entry>(index.Count);
        foreach (var (n, kind, len) in index)
        {
            entries.Add(new Entry(n, kind, bytes.AsSpan(r.Pos, (int)len).ToArray()));
            r.Pos += (int)len;
        }
        return new BundleArchive(name, entries);
    }

    private sealed class Reader(byte[] b)
    {
        public int Pos;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || Pos + (long)n > b.Length) throw new InvalidDataException("file is truncated");
            var s = b.AsSpan(Pos, n);
            Pos += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public string Str()
        {
            var n = U16();
            try { return new UTF8Encoding(false, true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw new InvalidDataException("bad name text"); }
        }
    }
}
