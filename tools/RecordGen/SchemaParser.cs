using System.Text.RegularExpressions;

namespace RecordGen;

/// <summary>
/// Parses the schema language (see README.md): a <c>family</c> line, an <c>md5</c> line, then
/// <c>record</c> blocks of "id name type" field lines. Every problem is reported with its line.
/// </summary>
public static partial class SchemaParser
{
    // Member names every generated record already has; a field may not take them.
    private static readonly HashSet<string> Reserved =
        ["stream", "_proto_id", "GetId", "Marshal", "Unmarshal", "UnmarshalItem", "ToString", "Equals", "GetHashCode", "GetType", "MemberwiseClone", "Finalize"];

    private static readonly HashSet<string> Keywords =
    [
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const",
        "continue", "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern",
        "false", "finally", "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface",
        "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out", "override",
        "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed", "short",
        "sizeof", "stackalloc", "static", "string", "struct", "switch", "this", "throw", "true", "try", "typeof",
        "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void", "volatile", "while",
    ];

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Md5Text();

    [GeneratedRegex(@"^list<\s*([A-Za-z_][A-Za-z0-9_]*)\s*>$")]
    private static partial Regex ListType();

    public static FamilyDef Parse(string text, string fileName)
    {
        string? ns = null, md5 = null;
        var records = new List<RecordDef>();
        var pending = new List<(RecordDef Record, FieldDef Field, string Element)>();
        RecordDef? current = null;
        var explicitNumbers = false;

        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;

            SchemaException Fail(string message) => new($"{fileName}({lineNo}): {message}");

            switch (words[0])
            {
                case "family":
                    if (words.Length != 2) throw Fail("expected: family <namespace>");
                    if (ns != null) throw Fail("the family is already named " + ns);
                    if (!Identifier().IsMatch(words[1]) || Keywords.Contains(words[1])) throw Fail($"'{words[1]}' is not a valid namespace");
                    ns = words[1];
                    continue;
                case "md5":
                    if (words.Length != 2 || !Md5Text().IsMatch(words[1])) throw Fail("expected: md5 <32 lowercase hexadecimal digits>");
                    if (md5 != null) throw Fail("the md5 is already given");
                    md5 = words[1];
                    continue;
                case "record":
                    if (ns == null || md5 == null) throw Fail("a record before the family and md5 lines");
                    // "record Name" numbers the record by its position; "record Name = N" fixes its number,
                    // which is what peers and deployed clients know it by.
                    if (!(words.Length == 2 || (words.Length == 4 && words[2] == "="))) throw Fail("expected: record <Name> [= <number>]");
                    var name = words[1];
                    if (!Identifier().IsMatch(name) || Keywords.Contains(name)) throw Fail($"'{name}' is not a valid record name");
                    if (name is "ProtoId" or "ProtoInit") throw Fail($"'{name}' is the name of a generated family class");
                    if (ScalarType.All.ContainsKey(name) || name is "bytes" or "list") throw Fail($"'{name}' is a type name");
                    if (records.Any(r => r.Name == name)) throw Fail($"record '{name}' is defined twice");
                    uint number = (uint)records.Count + 1;
                    var isExplicit = words.Length == 4;
                    if (isExplicit && (!uint.TryParse(words[3], out number) || number == 0))
                        throw Fail($"'{words[3]}' is not a record number (1 to {uint.MaxValue})");
                    if (records.Count > 0 && explicitNumbers != isExplicit)
                        throw Fail("either every record of a family gives its number (record Name = N) or none does");
                    explicitNumbers = isExplicit;
                    if (records.FirstOrDefault(r => r.Number == number) is { } taken)
                        throw Fail($"record number {number} is already {taken.Name}'s");
                    current = new RecordDef(name, number, lineNo);
                    records.Add(current);
                    continue;
            }

            if (current == null) throw Fail($"unexpected '{words[0]}': expected family, md5 or record");
            if (words.Length != 3) throw Fail("expected a field: <id> <name> <type>");
            if (!uint.TryParse(words[0], out var id) || id == 0) throw Fail($"'{words[0]}' is not a field id (1 to {uint.MaxValue})");
            var fieldName = words[1];
            if (!Identifier().IsMatch(fieldName) || Keywords.Contains(fieldName)) throw Fail($"'{fieldName}' is not a valid field name");
            if (Reserved.Contains(fieldName) || fieldName == current.Name) throw Fail($"'{fieldName}' clashes with a member of the generated record");
            if (current.Fields.Any(f => f.Name == fieldName)) throw Fail($"field '{fieldName}' is defined twice in {current.Name}");
            if (current.Fields.Count > 0 && id <= current.Fields[^1].Id)
                throw Fail($"field id {id} must be greater than the previous id {current.Fields[^1].Id} (ids ascend in schema order)");

            var typeText = words[2];
            FieldType type;
            string? element = null;
            var list = ListType().Match(typeText);
            if (list.Success)
            {
                element = list.Groups[1].Value;
                type = ScalarType.All.TryGetValue(element, out var es)
                    ? new FieldType(FieldShape.ScalarList, es, null)
                    : new FieldType(FieldShape.RecordList, null, element);
                if (element == "bytes") throw Fail("a list of byte arrays is not supported; use list<uint8> or a record");
            }
            else if (ScalarType.All.TryGetValue(typeText, out var st)) type = new FieldType(FieldShape.Scalar, st, null);
            else if (typeText == "bytes") type = new FieldType(FieldShape.Bytes, null, null);
            else if (Identifier().IsMatch(typeText))
            {
                element = typeText;
                type = new FieldType(FieldShape.Record, null, typeText);
            }
            else throw Fail($"'{typeText}' is not a type");

            var field = new FieldDef(id, fieldName, type, lineNo);
            current.Fields.Add(field);
            if (element != null && type.RecordName != null) pending.Add((current, field, element));
        }

        if (ns == null) throw new SchemaException($"{fileName}: no family line");
        if (md5 == null) throw new SchemaException($"{fileName}: no md5 line");
        if (records.Count == 0) throw new SchemaException($"{fileName}: the family has no records");
        foreach (var (record, field, element) in pending)
        {
            if (records.All(r => r.Name != element))
                throw new SchemaException($"{fileName}({field.Line}): '{element}' in {record.Name}.{field.Name} is neither a type nor a record of family {ns}");
        }
        CheckNoCycle(records, fileName);
        return new FamilyDef(ns, md5, records);
    }

    // A record's constructor makes every nested record, so a record may not contain itself
    // through single nested fields (through a list it may: lists start empty).
    private static void CheckNoCycle(List<RecordDef> records, string fileName)
    {
        var byName = records.ToDictionary(r => r.Name);
        var done = new HashSet<string>();
        var path = new List<string>();

        void Visit(RecordDef r)
        {
            if (done.Contains(r.Name)) return;
            if (path.Contains(r.Name))
                throw new SchemaException($"{fileName}({r.Line}): record {r.Name} contains itself through {string.Join(" -> ", path.SkipWhile(n => n != r.Name))} -> {r.Name}; use a list to break the cycle");
            path.Add(r.Name);
            foreach (var f in r.Fields)
                if (f.Type.Shape == FieldShape.Record) Visit(byName[f.Type.RecordName!]);
            path.RemoveAt(path.Count - 1);
            done.Add(r.Name);
        }

        foreach (var r in records) Visit(r);
    }
}
