using System.Text;

namespace TableGen;

/// <summary>
/// One table's source: a CSV file whose first line names the row record (<c>#record ItemCfg</c>),
/// whose second line names the columns (the record's field names) and whose every further line is
/// one row. The first column is the row key. Cells may be quoted ("a, b" or "say ""hi"""); list
/// fields take their elements separated by '|'; blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class CsvTable
{
    public required string FileName { get; init; }
    public required string RecordName { get; init; }
    public required IReadOnlyList<string> Columns { get; init; }
    public required IReadOnlyList<(int Line, string[] Cells)> Rows { get; init; }

    public static CsvTable Parse(string text, string fileName)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string? record = null;
        List<string>? columns = null;
        var rows = new List<(int, string[])>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var lineNo = i + 1;
            if (line.Trim().Length == 0) continue;
            if (line.StartsWith('#'))
            {
                var words = line[1..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 2 && words[0] == "record")
                {
                    if (record != null) throw new TableException($"{fileName}({lineNo}): the record is named twice");
                    record = words[1];
                }
                continue;
            }
            var cells = SplitLine(line, fileName, lineNo);
            if (columns == null)
            {
                if (record == null) throw new TableException($"{fileName}({lineNo}): the first line must name the row record, as in '#record ItemCfg'");
                columns = cells.Select(c => c.Trim()).ToList();
                var twice = columns.GroupBy(c => c).FirstOrDefault(g => g.Count() > 1);
                if (twice != null) throw new TableException($"{fileName}({lineNo}): column '{twice.Key}' appears twice");
                continue;
            }
            if (cells.Length != columns.Count)
                throw new TableException($"{fileName}({lineNo}): {cells.Length} cells, but the header has {columns.Count} columns");
            rows.Add((lineNo, cells));
        }
        if (record == null || columns == null) throw new TableException($"{fileName}: no '#record Name' line and header");
        return new CsvTable { FileName = fileName, RecordName = record, Columns = columns, Rows = rows };
    }

    private static string[] SplitLine(string line, string fileName, int lineNo)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"' && cell.Length == 0) quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        if (quoted) throw new TableException($"{fileName}({lineNo}): a quoted cell is not closed");
        cells.Add(cell.ToString());
        return cells.ToArray();
    }
}
