using mystream;

namespace Framework;

public static partial class ConfigTool
{
    /// <summary>
    /// The index of one table in a shared <see cref="VarData"/>: row keys in index order and the
    /// absolute position of each row. A row is decoded only when asked for; every row read first
    /// moves <see cref="mar"/> to the row, so rows can be read in any order and any number of times.
    /// </summary>
    public class CTIndex<K> where K : notnull
    {
        public VarData mar;
        public string name = "";
        /// <summary>The row count from the index head.</summary>
        public uint length;
        /// <summary>The position of the first byte after the index; row offsets count from it.</summary>
        public uint start;
        /// <summary>Row key to the row's absolute position in <see cref="mar"/>.</summary>
        public MyDict<K, uint> adds = new();

        // The position of a row whose offset points outside the data: reading it fails.
        private const uint BadOffset = uint.MaxValue;
        private const int MaxListedRepeats = 20;

        public CTIndex(VarData mar)
        {
            this.mar = mar;
        }

        /// <summary>
        /// Reads the index head (count and key kind) and the entries. A head of another kind than
        /// <paramref name="type"/> leaves the index empty; a repeated key keeps its first row.
        /// </summary>
        public void ReadIndex(string name, TAG type, Func<K> GetKey)
        {
            this.name = name;
            var s = mar.GetStream();
            s.ReadTag(out length, out var kind);
            if (kind != type)
            {
                Loger.Error(name + " 读取的TAG错误,请检查config和数据有没对应上!");
                return;
            }
            adds = new MyDict<K, uint>();
            // Each entry takes at least two bytes, so a count the data cannot hold is refused
            // before it drives the loop.
            if ((ulong)length * 2 > (ulong)s.Remaining)
                throw new VarReadException($"VAR DATA READ LENGTH ERROR: table {name} index of {length} entries at position {s.Position}, only {s.Remaining} bytes remain");
            List<K>? repeated = null;
            var repeatedCount = 0;
            for (var i = 0u; i < length; i++)
            {
                var key = GetKey();
                var offset = s.ReadUInt64();
                if (adds.ContainsKey(key))
                {
                    repeatedCount++;
                    if ((repeated ??= []).Count < MaxListedRepeats) repeated.Add(key);
                    continue;
                }
                // Kept unchecked here and checked against the data when the row is read, so that a
                // bad offset is that row's failure and the rest of the table stays readable.
                adds.Add(key, offset > uint.MaxValue ? BadOffset : (uint)offset);
            }
            start = (uint)s.Position;
            var dataLength = s.Length;
            foreach (var key in adds.GetKeys())
            {
                var offset = adds.values[key];
                adds.values[key] = offset != BadOffset && start + (long)offset <= dataLength ? start + offset : BadOffset;
            }
            if (repeated != null) LogRepeats(repeated, repeatedCount);
            FindRowEnds();
        }

        // Where each row ends: where the next row (by position) begins. A row reader must not run
        // past it: one that does (a row written without its end marker) would return the next
        // row's fields as its own. The last row's end is unknown (another table may follow).
        private readonly Dictionary<uint, uint> rowEnds = new();

        private void FindRowEnds()
        {
            rowEnds.Clear();
            var starts = adds.values.Values.Where(v => v != BadOffset).Distinct().Order().ToArray();
            for (var i = 0; i + 1 < starts.Length; i++) rowEnds[starts[i]] = starts[i + 1];
        }

        // A row read that ran on past where the next row begins is that row's failure. (Reading
        // less is the reader's business: it may want only the first fields.)
        private void CheckEnd(K key, uint at)
        {
            if (!rowEnds.TryGetValue(at, out var end)) return;
            var pos = mar.GetStream().Position;
            if (pos > end)
                throw new VarReadException("VAR DATA READ LENGTH ERROR: table " + name + " row " + key + " was read to position " + pos
                                           + " but ends at " + end + " (is its end marker missing?)");
        }

        // A table of many repeated keys logs one line, not one (with its stack) per entry.
        private void LogRepeats(List<K> keys, int count)
        {
            var line = "重复的KEY == Table:" + name + " Key:" + keys[0];
            if (count > 1)
                line += " (" + count + " repeated entries in all; keys " + string.Join(",", keys) + (count > keys.Count ? ",…" : "") + ")";
            Loger.Error(line);
        }

        /// <summary>The row keys in index order (the live list).</summary>
        public List<K> GetKeys() => adds.GetKeys();

        /// <summary>Creates the row of <paramref name="key"/>; false when the table has no such row.</summary>
        public bool ReadItem(K key, Action<K> create)
        {
            if (!adds.values.TryGetValue(key, out var at)) return false;
            RunCreate(key, k =>
            {
                Seek(k, at);
                create(k);
                CheckEnd(k, at);
            });
            return true;
        }

        /// <summary>Creates every row in index order; failures are never caught here.</summary>
        public void ReadAll(Action<K> create)
        {
            foreach (var key in adds.GetKeys())
            {
                var at = adds.values[key];
                Seek(key, at);
                create(key);
                CheckEnd(key, at);
            }
        }

        /// <summary>
        /// Calls <paramref name="callback"/> on every row in index order, creating into
        /// <paramref name="data"/> only the rows it does not hold yet. A row whose creation failed
        /// (and was logged) is passed over.
        /// </summary>
        public void Range<T>(Dictionary<K, T> data, Action<K> create, Action<T> callback)
        {
            foreach (var key in adds.GetKeys())
            {
                if (!data.ContainsKey(key) && !CreateRow(key, create)) continue;
                callback(data[key]);
            }
        }

        /// <summary>The same walk over a cache kept in a <see cref="MyDict{K, V}"/>.</summary>
        public void Range<T>(MyDict<K, T> data, Action<K> create, Action<T> callback)
        {
            foreach (var key in adds.GetKeys())
            {
                if (!data.ContainsKey(key) && !CreateRow(key, create)) continue;
                callback(data.Get(key));
            }
        }

        private bool CreateRow(K key, Action<K> create)
        {
            var at = adds.values[key];
            return RunCreate(key, k =>
            {
                Seek(k, at);
                create(k);
                CheckEnd(k, at);
            });
        }

        // Moves the reader to a row; a row whose offset lay outside the data fails like a bad row.
        private void Seek(K key, uint at)
        {
            if (at == BadOffset || at > mar.GetStream().Length)
                throw new VarReadException("VAR DATA READ LENGTH ERROR: table " + name + " row " + key + " lies outside the data");
            mar.SetPos(at);
        }

        /// <summary>
        /// Calls <paramref name="create"/>. While <see cref="isDebug"/> is false a failure is logged
        /// and swallowed; returns whether the row was created.
        /// </summary>
        public bool RunCreate(K key, Action<K> create)
        {
            if (isDebug)
            {
                create(key);
                return true;
            }
            try
            {
                create(key);
                return true;
            }
            catch (Exception e)
            {
                Loger.Error("读表错误:Table:" + name + " Key:" + key + " " + e);
                return false;
            }
        }
    }
}
