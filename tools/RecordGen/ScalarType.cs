namespace RecordGen;

/// <summary>A scalar type of the schema language and how generated code handles it.</summary>
public sealed record ScalarType(string Name, string CsType, string Write, string Read, bool IsNumber)
{
    public static readonly IReadOnlyDictionary<string, ScalarType> All = new[]
    {
        new ScalarType("bool", "bool", "WriteBool", "ReadBool", false),
        new ScalarType("int8", "sbyte", "WriteInt8", "ReadInt8", true),
        new ScalarType("uint8", "byte", "WriteUInt8", "ReadUInt8", true),
        new ScalarType("int16", "short", "WriteInt16", "ReadInt16", true),
        new ScalarType("uint16", "ushort", "WriteUInt16", "ReadUInt16", true),
        new ScalarType("int32", "int", "WriteInt32", "ReadInt32", true),
        new ScalarType("uint32", "uint", "WriteUInt32", "ReadUInt32", true),
        new ScalarType("int64", "long", "WriteInt64", "ReadInt64", true),
        new ScalarType("uint64", "ulong", "WriteUInt64", "ReadUInt64", true),
        new ScalarType("float32", "float", "WriteFloat32", "ReadFloat32", true),
        new ScalarType("float64", "double", "WriteFloat64", "ReadFloat64", true),
        new ScalarType("string", "string", "WriteString", "ReadString", false),
    }.ToDictionary(t => t.Name);
}
