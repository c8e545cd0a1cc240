using System.Runtime.CompilerServices;

namespace mystream;

/// <summary>
/// The typed reader and writer that every record calls. It decides which field kind a value of a
/// given type gets, leaves default values out when writing, and checks kinds, counts and nesting
/// depth when reading. A <c>VarData</c> is made for one job: one body to write or one array to read.
/// </summary>
public sealed partial class VarData
{
    /// <summary>
    /// The deepest nesting of bodies and lists a read accepts. Records nest a few levels; the limit
    /// only exists so that hostile data cannot exhaust the call stack while being read or skipped.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>A tag as handed back by <see cref="ReadTag()"/>.</summary>
    public sealed class VarTag
    {
        public uint key;
        public int tag;
    }

    /// <summary>The stream read from or written to; the <c>VarData</c> owns it.</summary>
    public VarStream stream;

    private int depth;

    /// <summary>A writer over an empty growable stream.</summary>
    public VarData()
    {
        stream = new VarStream();
    }

    /// <summary>A reader over <paramref name="buf"/>, from its first byte.</summary>
    public VarData(byte[] buf)
    {
        stream = new VarStream(buf);
    }

    public static VarData Create() => new();

    public static VarData Create(byte[] buf) => new(buf);

    /// <summary>
    /// With a buffer: read it from the start. Without: start writing again at position 0 over the
    /// same storage (old bytes stay until overwritten, and <see cref="GetBuf"/> only returns what
    /// was written since).
    /// </summary>
    public void Reset(byte[]? buf = null)
    {
        depth = 0;
        if (buf != null) stream = new VarStream(buf);
        else if (stream != null) stream.Position = 0;
        else stream = new VarStream();
    }

    public long GetPos() => stream.Position;

    public void SetPos(long value) => stream.Position = value;

    /// <summary>Bytes still to read.</summary>
    public long Avaliable() => stream.Length - stream.Position;

    /// <summary>
    /// Exactly the bytes from 0 up to the position: the stream's own buffer when it is exactly that
    /// long, otherwise a copy.
    /// </summary>
    public byte[] GetBuf()
    {
        var all = stream.GetBuffer();
        var n = (int)stream.Position;
        return n == all.Length ? all : all.AsSpan(0, n).ToArray();
    }

    /// <summary>The stream's whole underlying buffer (its capacity, not its length).</summary>
    public byte[] GetStreamBuf() => stream.GetBuffer();

    public VarStream GetStream() => stream;

    public bool TagEqual(int a, int b) => a == b;

    /// <summary>
    /// Walks one body: reads tags until a tag with key 0 (consumed) or the end of the data, and hands
    /// every other field to <paramref name="callback"/>, which must consume the field's payload.
    /// </summary>
    public void Unmarshal(Action<uint, int> callback)
    {
        var mark = BeginBody();
        try
        {
            while (NextField(out var key, out var tag)) callback(key, tag);
        }
        finally
        {
            EndBody(mark);
        }
    }

    /// <summary>
    /// Starts the walk of one body, field by field with <see cref="NextField"/>. This is the walk of
    /// <see cref="Unmarshal(Action{uint, int})"/> without a callback, which generated records use so
    /// that reading a record makes no delegate. Returns the nesting depth outside the body, for
    /// <see cref="EndBody"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginBody()
    {
        var outside = depth;
        Enter();
        return outside;
    }

    /// <summary>
    /// Puts the nesting depth back to what <see cref="BeginBody"/> returned. Called from a
    /// <c>finally</c>, so that a read that failed half way leaves a shared reader as usable as before.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndBody(int outside) => depth = outside;

    /// <summary>
    /// The next field of the body begun with <see cref="BeginBody"/>; false, ending the body, at a tag
    /// with key 0 (consumed) or at the end of the data.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool NextField(out uint key, out int tag)
    {
        var s = stream;
        if (s.Remaining > 0)
        {
            s.ReadTag(out key, out var kind);
            tag = (int)kind;
            if (key != 0) return true;
        }
        else
        {
            key = 0;
            tag = 0;
        }
        depth--;
        return false;
    }

    public void ReadTag(out uint key, out int tag)
    {
        stream.ReadTag(out key, out var kind);
        tag = (int)kind;
    }

    public VarTag ReadTag()
    {
        stream.ReadTag(out var key, out var kind);
        return new VarTag { key = key, tag = (int)kind };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Enter()
    {
        if (++depth > MaxDepth) ThrowTooDeep();
    }

    /// <summary>
    /// Refuses a second copy of a record or record-list field in one body. No writer repeats a
    /// field; a reader that accepted it would build the records again for every copy and throw the
    /// earlier ones away, so a small body could make it allocate without bound. Generated records
    /// call this for their record and record-list fields.
    /// </summary>
    public void ThrowRepeatedField(uint key) =>
        throw new VarReadException($"VAR DATA READ REPEAT ERROR: field {key} appears twice in one body, at position {stream.Position}");

    private void ThrowTooDeep()
    {
        throw new VarReadException($"VAR DATA READ DEPTH ERROR: bodies nested deeper than {MaxDepth} at position {stream.Position}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Expect(int tag, TAG kind)
    {
        if (tag != (int)kind) ThrowTagError();
    }

    private static void ThrowTagError() => throw new VarReadException(VarReadException.TagError);
}
