using mystream;

namespace Framework;

/// <summary>
/// Opens configuration tables: reads a table's index (row key to row position) once, and lets the
/// logic create rows only when it asks for them.
/// </summary>
public static partial class ConfigTool
{
    /// <summary>While true, a failure inside a row's create callback reaches the caller uncaught.</summary>
    public static bool isDebug = true;

    /// <summary>The index of a table keyed by 32-bit integers.</summary>
    public static CTIndex<int> ReadintIndex(string name, VarData mar)
    {
        var index = new CTIndex<int>(mar);
        index.ReadIndex(name, TAG.TAG_VARINT, () => (int)mar.GetStream().ReadIntZig64());
        return index;
    }

    /// <summary>The index of a table keyed by text.</summary>
    public static CTIndex<string> ReadstringIndex(string name, VarData mar)
    {
        var index = new CTIndex<string>(mar);
        index.ReadIndex(name, TAG.TAG_VARLENGTH, () => mar.GetStream().ReadString());
        return index;
    }
}
