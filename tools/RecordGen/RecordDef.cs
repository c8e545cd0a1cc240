namespace RecordGen;

/// <summary>One record of a family, numbered from 1 in schema order.</summary>
public sealed class RecordDef(string name, uint number, int line)
{
    public string Name { get; } = name;
    public uint Number { get; } = number;
    public int Line { get; } = line;
    public List<FieldDef> Fields { get; } = [];
}
