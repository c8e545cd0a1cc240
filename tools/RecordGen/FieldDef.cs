namespace RecordGen;

/// <summary>One field of a record: its wire id, its name in code and its type.</summary>
public sealed record FieldDef(uint Id, string Name, FieldType Type, int Line);
