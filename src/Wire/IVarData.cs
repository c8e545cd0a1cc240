namespace mystream;

/// <summary>A record of the tagged encoding: its number in its family, and its own writer and reader.</summary>
public interface IVarData
{
    /// <summary>The record's number in its family's <c>ProtoId</c>.</summary>
    uint GetId();

    /// <summary>Writes the record's fields into <paramref name="stream"/> (a fresh one when absent) and returns it.</summary>
    VarData Marshal(VarData? stream);

    /// <summary>Reads one body from <paramref name="stream"/> into the record.</summary>
    void Unmarshal(VarData stream);
}
