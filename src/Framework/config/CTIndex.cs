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
            for (var i = 0u; i < length; i++)
            {
                var key = GetKey();
                var offset = (uint)s.ReadUInt64();
                if (adds.ContainsKey(key))
                {
                    Loger.Error("重复的KEY == Table:" + name + " Key:" + key);
                    continue;
                }
                adds.Add(key, offset);
            }
            start = (uint)s.Position;
            foreach (var key in adds.GetKeys()) adds.values[key] += start;
        }

        /// <summary>The row keys in index order (the live list).</summary>
        public List<K> GetKeys() => adds.GetKeys();

        /// <summary>Creates the row of <paramref name="key"/>; false when the table has no such row.</summary>
        public bool ReadItem(K key, Action<K> create)
        {
            if (!adds.values.TryGetValue(key, out var at)) return false;
            mar.SetPos(at);
            RunCreate(key, create);
            return true;
        }

        /// <summary>Creates every row in index order; failures are never caught here.</summary>
        public void ReadAll(Action<K> create)
        {
            foreach (var key in adds.GetKeys())
            {
                mar.SetPos(adds.values[key]);
                create(key);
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
                if (!data.ContainsKey(key))
                {
                    mar.SetPos(adds.values[key]);
                    if (!RunCreate(key, create)) continue;
                }
                callback(data[key]);
            }
        }

        /// <summary>The same walk over a cache kept in a <see cref="MyDict{K, V}"/>.</summary>
        public void Range<T>(MyDict<K, T> data, Action<K> create, Action<T> callback)
        {
            foreach (var key in adds.GetKeys())
            {
                if (!data.ContainsKey(key))
                {
                    mar.SetPos(adds.values[key]);
                    if (!RunCreate(key, create)) continue;
                }
                callback(data.Get(key));
            }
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
