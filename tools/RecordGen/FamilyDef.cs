namespace RecordGen;

/// <summary>A parsed schema: the family's namespace, its published digest and its records in order.</summary>
public sealed class FamilyDef(string ns, string md5, IReadOnlyList<RecordDef> records)
{
    public string Namespace { get; } = ns;
    public string Md5 { get; } = md5;
    public IReadOnlyList<RecordDef> Records { get; } = records;
}
