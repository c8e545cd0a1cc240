/*
 * Turns a parsed CSV table and its record definition into the bytes of one binary table. Write
 * checks the columns and the key type first, then makes one pass over the rows, filling a row
 * buffer while collecting each key and offset, and only then builds the index and joins the two.
 * WriteRow walks the record's fields and hands each cell to the scalar, list or bytes path, which
 * parse text through the Parse helpers. Bad input ends the run with a TableException, so no
 * partial table is returned.
 */
using System.Globalization;
using mystream;
using RecordGen;

namespace TableGen;

/// <summary>
/// Writes one table in the layout the client's ConfigTool reads: the index head (the row count as
/// the key of a TAG_VARINT tag for integer keys, TAG_VARLENGTH for text keys), one entry per row
/// (the key, then the row's offset from the first byte after the index), then the rows. Each row
/// is the record's body as its generated Marshal writes it, closed by the end marker, so a row
/// reader stops exactly at the next row.
/// </summary>
public static class TableWriter
{
    public static byte[] Write(FamilyDef family, CsvTable table)
    {
        var record = family.Records.FirstOrDefault(r => r.Name == table.RecordName)
            ?? throw new TableException($"{table.FileName}: the family '{family.Namespace}' has no record '{table.RecordName}'");
        var byName = record.Fields.ToDictionary(f => f.Name);
        // Columns are checked here because WriteRow looks up cells by field name: a misspelt
        // column would otherwise be skipped silently and its field left at the default.
        foreach (var c in table.Columns)
        {
            if (!byName.TryGetValue(c, out var f))
                throw new TableException($"{table.FileName}: '{c}' is not a field of {record.Name} (fields: {string.Join(", ", record.Fields.Select(x => x.Name))})");
            if (f.Type.Shape is FieldShape.Record or FieldShape.RecordList)
                throw new TableException($"{table.FileName}: {record.Name}.{c} holds records, which a CSV cell cannot give");
        }
        // The first column is the key, so the table needs at least one column. The lookup cannot
        // miss, as the loop above has matched every column to a field.
        var keyField = byName[table.Columns[0]];
        var textKeys = keyField.Type is { Shape: FieldShape.Scalar, Scalar.Name: "string" };
        if (!textKeys && keyField.Type is not { Shape: FieldShape.Scalar, Scalar.Name: "int32" })
            throw new TableException($"{table.FileName}: the key column {keyField.Name} must be int32 or string, not {keyField.Type.CsType}");

        var rows = VarData.Create();
        var entries = new List<(string Key, long Offset)>();
        // Maps each key to the line that first used it, so a duplicate can be reported with both
        // lines.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (line, cells) in table.Rows)
        {
            var key = cells[0].Trim();
            // Parsing and reformatting gives each number a single spelling, so "007", "+7" and "7"
            // all become "7" and count as duplicates. An empty integer key is rejected here,
            // although an empty cell in other number columns means 0.
            if (!textKeys) key = ParseInt(key, int.MinValue, int.MaxValue, table.FileName, line, keyField.Name).ToString(CultureInfo.InvariantCulture);
            if (seen.TryGetValue(key, out var first))
                throw new TableException($"{table.FileName}({line}): key {key} is already the key of line {first}");
            seen[key] = line;
            // The position must be taken before the row is written, since it marks the row's
            // start: the first row has offset 0, and if it takes 12 bytes the second has offset
            // 12.
            entries.Add((key, rows.GetStream().Position));
            WriteRow(rows, record, table, cells, line);
        }

        var all = VarData.Create();
        var s = all.GetStream();
        s.WriteTag((uint)entries.Count, textKeys ? TAG.TAG_VARLENGTH : TAG.TAG_VARINT);
        foreach (var (key, offset) in entries)
        {
            // Entries follow the order of the rows in the table, not key order. The parse cannot
            // fail, because integer keys were normalised when the rows were read.
            if (textKeys) s.WriteString(key);
            else s.WriteIntZig64(long.Parse(key, CultureInfo.InvariantCulture));
            s.WriteUInt64((ulong)offset);
        }
        var head = all.GetBuf();
        var body = rows.GetBuf();
        // Nothing may come between the two parts: offsets count from the start of the body, which
        // is why they could be recorded before the head's length was known.
        return [.. head, .. body];
    }

    private static void WriteRow(VarData d, RecordDef record, CsvTable table, string[] cells, int line)
    {
        // Fields in the record's order, as its Marshal writes them; a field without a column is written
        // with its default value (which writes nothing), exactly like a record left at its defaults.
        foreach (var f in record.Fields)
        {
            // The column's position also indexes the cells, so a row needs a cell for each column
            // that names a field. If a name occurs twice, the first column wins.
            var col = IndexOf(table.Columns, f.Name);
            var cell = col < 0 ? "" : cells[col];
            var where = (table.FileName, line, f.Name);
            switch (f.Type.Shape)
            {
                case FieldShape.Scalar: WriteScalar(d, f.Id, f.Type.Scalar!.Name, cell, where); break;
                case FieldShape.ScalarList: WriteList(d, f.Id, f.Type.Scalar!.Name, cell, where); break;
                case FieldShape.Bytes: d.WriteArray(f.Id, cell.Trim().Length == 0 ? [] : ParseBase64(cell, where)); break;
                default: break; // nested records stay at their defaults: nothing is written
            }
        }
        d.WriteTag(0, TAG.TAG_SPLIT_OBJ);
    }

    private static int IndexOf(IReadOnlyList<string> columns, string name)
    {
        for (var i = 0; i < columns.Count; i++) if (columns[i] == name) return i;
        return -1;
    }

    private static void WriteScalar(VarData d, uint id, string type, string cell, (string File, int Line, string Field) at)
    {
        // Text keeps its surrounding spaces, while other types are trimmed, so a cell of blanks is
        // empty for a number but not for a string.
        var t = type == "string" ? cell : cell.Trim();
        var empty = t.Length == 0;
        // Ranges are checked before each narrowing cast, so 300 in a uint8 column throws instead
        // of wrapping to 44.
        switch (type)
        {
            case "bool": d.WriteBool(id, !empty && ParseBool(t, at)); break;
            case "int8": d.WriteInt8(id, empty ? (sbyte)0 : (sbyte)ParseInt(t, sbyte.MinValue, sbyte.MaxValue, at)); break;
            case "uint8": d.WriteUInt8(id, empty ? (byte)0 : (byte)ParseInt(t, 0, byte.MaxValue, at)); break;
            case "int16": d.WriteInt16(id, empty ? (short)0 : (short)ParseInt(t, short.MinValue, short.MaxValue, at)); break;
            case "uint16": d.WriteUInt16(id, empty ? (ushort)0 : (ushort)ParseInt(t, 0, ushort.MaxValue, at)); break;
            case "int32": d.WriteInt32(id, empty ? 0 : (int)ParseInt(t, int.MinValue, int.MaxValue, at)); break;
            case "uint32": d.WriteUInt32(id, empty ? 0 : (uint)ParseInt(t, 0, uint.MaxValue, at)); break;
            case "int64": d.WriteInt64(id, empty ? 0 : ParseInt(t, long.MinValue, long.MaxValue, at)); break;
            case "uint64": d.WriteUInt64(id, empty ? 0 : ParseUInt64(t, at)); break;
            case "float32": d.WriteFloat32(id, empty ? 0 : (float)ParseDouble(t, at)); break;
            case "float64": d.WriteFloat64(id, empty ? 0 : ParseDouble(t, at)); break;
            case "string": d.WriteString(id, t); break;
            default: throw new TableException($"{at.File}({at.Line}): {at.Field} has a type tables do not support: {type}");
        }
    }

    private static void WriteList(VarData d, uint id, string type, string cell, (string File, int Line, string Field) at)
    {
        // A blank cell is an empty list, not a list with one empty item. Within a filled cell
        // empty items count: "1||2" has three, and the middle one fails for numbers but is an
        // empty text for strings. There is no escape for '|', so an item cannot contain it.
        var items = cell.Trim().Length == 0 ? [] : cell.Split('|');
        // ToList runs the parsing at once, so a bad item throws before WriteArray is called. The
        // item type T decides which WriteArray overload is used.
        List<T> Of<T>(Func<string, T> parse) => items.Select(i => parse(type == "string" ? i : i.Trim())).ToList();
        switch (type)
        {
            case "bool": d.WriteArray(id, Of(i => ParseBool(i, at))); break;
            case "int8": d.WriteArray(id, Of(i => (sbyte)ParseInt(i, sbyte.MinValue, sbyte.MaxValue, at))); break;
            case "uint8": d.WriteArray(id, Of(i => (byte)ParseInt(i, 0, byte.MaxValue, at))); break;
            case "int16": d.WriteArray(id, Of(i => (short)ParseInt(i, short.MinValue, short.MaxValue, at))); break;
            case "uint16": d.WriteArray(id, Of(i => (ushort)ParseInt(i, 0, ushort.MaxValue, at))); break;
            case "int32": d.WriteArray(id, Of(i => (int)ParseInt(i, int.MinValue, int.MaxValue, at))); break;
            case "uint32": d.WriteArray(id, Of(i => (uint)ParseInt(i, 0, uint.MaxValue, at))); break;
            case "int64": d.WriteArray(id, Of(i => ParseInt(i, long.MinValue, long.MaxValue, at))); break;
            case "uint64": d.WriteArray(id, Of(i => ParseUInt64(i, at))); break;
            case "float32": d.WriteArray(id, Of(i => (float)ParseDouble(i, at))); break;
            case "float64": d.WriteArray(id, Of(i => ParseDouble(i, at))); break;
            case "string": d.WriteArray(id, Of(i => i)); break;
            default: throw new TableException($"{at.File}({at.Line}): {at.Field} has a type tables do not support: list<{type}>");
        }
    }

    private static long ParseInt(string t, long min, long max, (string File, int Line, string Field) at) => ParseInt(t, min, max, at.File, at.Line, at.Field);

    private static long ParseInt(string t, long min, long max, string file, int line, string field)
    {
        // Only digits with an optional leading sign pass, so "1,000" and "1.0" are refused, as are
        // spaces, which callers trim beforehand. Text beyond the range of long fails in TryParse,
        // before the bounds are compared.
        if (!long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new TableException($"{file}({line}): {field} = '{t}' is not a whole number from {min} to {max}");
        return v;
    }

    /// <summary>
    /// Separate from ParseInt because the upper half of the ulong range does not fit in a long. No
    /// sign is accepted, not even "+5".
    /// </summary>
    private static ulong ParseUInt64(string t, (string File, int Line, string Field) at) =>
        ulong.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v
            : throw new TableException($"{at.File}({at.Line}): {at.Field} = '{t}' is not a whole number from 0 to {ulong.MaxValue}");

    /// <summary>
    /// Exponents are accepted, so "1e3" is 1000. The decimal mark is a point whatever the machine's
    /// culture, so "1,5" is refused, and IsFinite turns away NaN and infinities.
    /// </summary>
    private static double ParseDouble(string t, (string File, int Line, string Field) at) =>
        double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v
            : throw new TableException($"{at.File}({at.Line}): {at.Field} = '{t}' is not a number");

    /// <summary>
    /// Case is ignored, but an empty text is an error here: WriteScalar handles empty cells before
    /// calling, while an empty list item does reach this and throws.
    /// </summary>
    private static bool ParseBool(string t, (string File, int Line, string Field) at) => t.ToLowerInvariant() switch
    {
        "1" or "true" or "yes" => true,
        "0" or "false" or "no" => false,
        _ => throw new TableException($"{at.File}({at.Line}): {at.Field} = '{t}' is not true/false or 1/0"),
    };

    private static byte[] ParseBase64(string t, (string File, int Line, string Field) at)
    {
        // Rethrown as a TableException so that the message carries the file, line and field, which
        // a FormatException lacks.
        try { return Convert.FromBase64String(t.Trim()); }
        catch (FormatException) { throw new TableException($"{at.File}({at.Line}): {at.Field} is not base64"); }
    }
}
