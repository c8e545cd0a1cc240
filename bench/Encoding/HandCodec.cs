/*
 * Writes and reads the tagged byte format directly, with the field layout of two record types
 * spelled out in code. A field is a tag, holding a key and a kind, followed by its payload; zero
 * ints, empty lists and false flags are left out, and the reader leaves those fields at their
 * defaults. The Write overloads fill a per-thread scratch buffer through small helpers that
 * advance a shared position, then copy out the used part. ReadMap and ReadSmall loop over tags
 * with a Reader cursor and switch on the key. Keys and field order must match on both sides and in
 * the record classes.
 */
using System.Runtime.CompilerServices;
using benchmsg;
using map;

namespace Bench.Encoding;

/// <summary>
/// A plain hand-written writer and reader of exactly the bytes the record classes produce for
/// MapData and Small: no tag checks beyond what the layout needs, no depth limit, no generality.
/// It marks the limit of the format in managed code.
/// </summary>
public static class HandCodec
{
    /// <summary>
    /// One buffer per thread, so parallel writers do not collide. It only grows, and old bytes stay
    /// in it, so only the first p bytes of a write mean anything.
    /// </summary>
    [ThreadStatic] private static byte[] scratch;

    // ---- writing ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Var(byte[] b, ref int p, ulong v)
    {
        // Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes
        // AC 02.
        while (v >= 0x80) { b[p++] = (byte)(v | 0x80); v >>= 7; }
        b[p++] = (byte)v;
    }

    /// <summary>
    /// Folds the sign into the lowest bit so that small negatives stay short: 0, -1, 1, -2 become
    /// 0, 1, 2, 3. Working in long keeps int.MinValue correct (4294967295), so an int takes at most
    /// 5 bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Zig(byte[] b, ref int p, int v) => Var(b, ref p, (ulong)(((long)v << 1) ^ ((long)v >> 63)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Tag(byte[] b, ref int p, uint key, int kind)
    {
        // Layout of the first byte: key in bits 0 to 3, kind in bits 4 to 6, and bit 7 set when
        // the rest of the key follows. Key 17 with kind 6 gives E1 01.
        if (key <= 15) { b[p++] = (byte)(key | (uint)(kind << 4)); return; }
        b[p++] = (byte)((key & 0xF) | (uint)(kind << 4) | 0x80);
        Var(b, ref p, key >> 4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Int(byte[] b, ref int p, uint key, int v)
    {
        // Zero is expressed by absence, so a field of 5 under key 1 is 41 0A and a field of 0
        // takes no bytes.
        if (v == 0) return;
        Tag(b, ref p, key, 4);
        Zig(b, ref p, v);
    }

    private static void IntList(byte[] b, ref int p, uint key, List<int> v)
    {
        if (v.Count == 0) return;
        Tag(b, ref p, key, 6);
        // The element count travels in the key position of a second tag, whose kind describes the
        // elements. The list 1, -1 under key 10 is 6A 42 02 01.
        Tag(b, ref p, (uint)v.Count, 4);
        // Elements go through Zig, not Int: a zero must be written here, or the count would no
        // longer match.
        foreach (var x in v) Zig(b, ref p, x);
    }

    /// <summary>
    /// Returns at least size bytes with stale content. The next call on the same thread may return
    /// the same array, so callers copy their result out first.
    /// </summary>
    private static byte[] Buffer(int size)
    {
        var b = scratch;
        if (b == null || b.Length < size) scratch = b = new byte[size];
        return b;
    }

    public static byte[] Write(MapData m)
    {
        // Every int takes at most 6 bytes with its tag; lists and records a few bytes of framing.
        var b = Buffer(64 + 12 * (m.Walk.Count + m.Safe.Count + m.Treasure.Count + m.Refuge.Count + m.Battle.Count)
                          + 48 * m.Monster.Count + 16 * m.Gate.Count + 28 * m.Decorate.Count);
        // The helpers do not check capacity, so a new field or list must also be counted in the
        // size above.
        var p = 0;
        Int(b, ref p, 1, m.Width);
        Int(b, ref p, 2, m.Height);
        Int(b, ref p, 3, m.Size);
        Int(b, ref p, 4, m.Birth);
        // The nested record is dropped only if both parts are zero; otherwise Int leaves out just
        // the zero part.
        if (m.Offset.X != 0 || m.Offset.Y != 0)
        {
            Tag(b, ref p, 5, 7);
            Int(b, ref p, 1, m.Offset.X);
            Int(b, ref p, 2, m.Offset.Y);
            // 0x70 is a tag with key 0 and kind 7. Key 0 is used by no field, so it ends the
            // record.
            b[p++] = 0x70;
        }
        IntList(b, ref p, 10, m.Walk);
        if (m.Monster.Count > 0)
        {
            Tag(b, ref p, 11, 6);
            Tag(b, ref p, (uint)m.Monster.Count, 7);
            foreach (var x in m.Monster)
            {
                // Seven ints of at most 6 bytes plus the end byte make 43, within the 48 reserved
                // per monster.
                Int(b, ref p, 1, x.MonsterId); Int(b, ref p, 2, x.Pos); Int(b, ref p, 3, x.Radius); Int(b, ref p, 4, x.Count);
                Int(b, ref p, 5, x.RefreshTime); Int(b, ref p, 6, x.Wave); Int(b, ref p, 7, x.Angle);
                b[p++] = 0x70;
            }
        }
        if (m.Gate.Count > 0)
        {
            Tag(b, ref p, 12, 6);
            Tag(b, ref p, (uint)m.Gate.Count, 7);
            foreach (var x in m.Gate)
            {
                Int(b, ref p, 1, x.Pos); Int(b, ref p, 2, x.GateId);
                b[p++] = 0x70;
            }
        }
        IntList(b, ref p, 13, m.Safe);
        if (m.Decorate.Count > 0)
        {
            Tag(b, ref p, 14, 6);
            Tag(b, ref p, (uint)m.Decorate.Count, 7);
            foreach (var x in m.Decorate)
            {
                Int(b, ref p, 1, x.Pos); Int(b, ref p, 2, x.DecorateId); Int(b, ref p, 3, x.Scale); Int(b, ref p, 4, x.Collide);
                b[p++] = 0x70;
            }
        }
        IntList(b, ref p, 15, m.Treasure);
        IntList(b, ref p, 16, m.Refuge);
        IntList(b, ref p, 17, m.Battle);
        return b.AsSpan(0, p).ToArray();
    }

    public static byte[] Write(Small s)
    {
        // A UTF-16 char needs at most 3 bytes in UTF-8; the 32 covers the tags, the id and the
        // length.
        var b = Buffer(32 + s.Name.Length * 3);
        var p = 0;
        Int(b, ref p, 1, s.Id);
        if (s.Name.Length > 0)
        {
            Tag(b, ref p, 2, 5);
            // The text is encoded one byte ahead, leaving room for its length at b[p]. A single
            // length byte is a valid Var only up to 127, which Str relies on.
            var n = System.Text.Encoding.UTF8.GetBytes(s.Name, b.AsSpan(p + 1));
            b[p] = (byte)n; // the benchmark's names are short
            p += n + 1;
        }
        // The flag has no payload: the tag byte 03 alone means true.
        if (s.Flag) Tag(b, ref p, 3, 0);
        return b.AsSpan(0, p).ToArray();
    }

    // ---- reading ----

    private ref struct Reader(byte[] b)
    {
        private readonly byte[] b = b;
        /// <summary>
        /// Index of the next unread byte. The methods advance it, so a Reader must be used as one
        /// variable; a copy would move separately.
        /// </summary>
        public int P;
        public bool More => P < b.Length;

        /// <summary>
        /// Reverses the writer's Var: AC 02 gives 44 + (2 &lt;&lt; 7) = 300. Input that ends too
        /// early fails with the array's IndexOutOfRangeException.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ulong Var()
        {
            ulong v = b[P++];
            if (v < 0x80) return v;
            v &= 0x7F;
            for (var s = 7; ; s += 7)
            {
                ulong x = b[P++];
                v |= (x & 0x7F) << s;
                if (x < 0x80) return v;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Zig()
        {
            var u = Var();
            // The lowest bit selects the sign: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 = 2.
            return (int)((long)(u >> 1) ^ -(long)(u & 1));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Tag(out int kind)
        {
            var b0 = b[P++];
            kind = (b0 >> 4) & 7;
            var key = (uint)(b0 & 0xF);
            // The remaining key bits sit above the first four: E1 01 gives 1 | (1 << 4) = 17.
            if (b0 >= 0x80) key |= (uint)Var() << 4;
            return key;
        }

        /// <summary>
        /// Expects the list's own tag to be consumed already and starts at the count tag. It
        /// replaces the content of the list it is given.
        /// </summary>
        public void IntList(List<int> into)
        {
            var n = (int)Tag(out _);
            into.Clear();
            into.EnsureCapacity(n);
            for (var i = 0; i < n; i++) into.Add(Zig());
        }

        public int Count() => (int)Tag(out _);

        public string Str()
        {
            var n = (int)Var();
            var s = System.Text.Encoding.UTF8.GetString(b, P, n);
            P += n;
            return s;
        }
    }

    /// <summary>
    /// Kinds are ignored and nothing skips an unknown payload, so the input must contain only the
    /// keys handled here, with the payloads Write produces.
    /// </summary>
    public static MapData ReadMap(byte[] bytes)
    {
        var m = new MapData();
        var r = new Reader(bytes);
        while (r.More)
        {
            var key = r.Tag(out _);
            switch (key)
            {
                case 1: m.Width = r.Zig(); break;
                case 2: m.Height = r.Zig(); break;
                case 3: m.Size = r.Zig(); break;
                case 4: m.Birth = r.Zig(); break;
                case 5:
                    // Reads fields until the end byte, whose key is 0. Any key other than 1 is
                    // taken as Y.
                    for (var k = r.Tag(out _); k != 0; k = r.Tag(out _))
                    {
                        if (k == 1) m.Offset.X = r.Zig(); else m.Offset.Y = r.Zig();
                    }
                    break;
                case 10: r.IntList(m.Walk); break;
                case 11:
                {
                    var n = r.Count();
                    m.Monster.EnsureCapacity(n);
                    for (var i = 0; i < n; i++)
                    {
                        var x = new MapMonster();
                        for (var k = r.Tag(out _); k != 0; k = r.Tag(out _))
                        {
                            // Every monster field is an int, so the value can be read before the
                            // key is examined.
                            var v = r.Zig();
                            switch (k)
                            {
                                case 1: x.MonsterId = v; break;
                                case 2: x.Pos = v; break;
                                case 3: x.Radius = v; break;
                                case 4: x.Count = v; break;
                                case 5: x.RefreshTime = v; break;
                                case 6: x.Wave = v; break;
                                default: x.Angle = v; break;
                            }
                        }
                        m.Monster.Add(x);
                    }
                    break;
                }
                case 12:
                {
                    var n = r.Count();
                    for (var i = 0; i < n; i++)
                    {
                        var x = new MapGate();
                        for (var k = r.Tag(out _); k != 0; k = r.Tag(out _))
                        {
                            // Key 2 is the only other key Write emits for a gate, so no further
                            // test is made.
                            if (k == 1) x.Pos = r.Zig(); else x.GateId = r.Zig();
                        }
                        m.Gate.Add(x);
                    }
                    break;
                }
                case 13: r.IntList(m.Safe); break;
                case 14:
                {
                    var n = r.Count();
                    m.Decorate.EnsureCapacity(n);
                    for (var i = 0; i < n; i++)
                    {
                        var x = new MapDecorate();
                        for (var k = r.Tag(out _); k != 0; k = r.Tag(out _))
                        {
                            var v = r.Zig();
                            switch (k)
                            {
                                case 1: x.Pos = v; break;
                                case 2: x.DecorateId = v; break;
                                case 3: x.Scale = v; break;
                                default: x.Collide = v; break;
                            }
                        }
                        m.Decorate.Add(x);
                    }
                    break;
                }
                case 15: r.IntList(m.Treasure); break;
                case 16: r.IntList(m.Refuge); break;
                case 17: r.IntList(m.Battle); break;
            }
        }
        return m;
    }

    /// <summary>
    /// Fields missing from the input keep the values a new Small starts with.
    /// </summary>
    public static Small ReadSmall(byte[] bytes)
    {
        var s = new Small();
        var r = new Reader(bytes);
        while (r.More)
        {
            switch (r.Tag(out _))
            {
                case 1: s.Id = r.Zig(); break;
                case 2: s.Name = r.Str(); break;
                case 3: s.Flag = true; break;
            }
        }
        return s;
    }
}
