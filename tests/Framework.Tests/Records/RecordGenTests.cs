/*
 * Checks the record generator at three levels: SchemaParser on schema text, Generator on files,
 * and Program.Main by its exit codes. One test runs against the repository itself and fails when
 * generated sources no longer match their schemas. The others write small schemas into temporary
 * directories, generate from them, edit the schema and look at what Check and Write do next. Head
 * supplies the two lines that a valid schema starts with.
 */
using RecordGen;

namespace Framework.Tests.Records;

public class RecordGenTests
{
    /// <summary>
    /// Climbs from the test binaries to the first directory that holds Game.slnx, and throws when
    /// it passes the drive root without finding one.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_family_of_the_list_is_what_its_schema_generates_and_every_schema_is_listed()
    {
        var root = RepoRoot();
        var families = Generator.ReadFamilies(Path.Combine(root, RecordGen.Program.FamiliesFile), root);
        // Check compares the output with the schema and returns a list of differences, so all
        // families are reported in one failure.
        var problems = families.SelectMany(f => Generator.Check(f.Schema, f.OutDir)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\nregenerate: dotnet run --project tools/RecordGen -- --all");
        var listed = families.Select(f => Path.GetFullPath(f.Schema)).ToHashSet();
        // This is the opposite direction: schemas on disk that the list forgot. Copies under bin
        // and obj are build output and do not count. Both sides are full paths, because the set
        // compares plain strings.
        var unlisted = Directory.EnumerateFiles(root, "*.records", SearchOption.AllDirectories)
            .Where(p => !p.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar) && !p.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Select(Path.GetFullPath).Where(p => !listed.Contains(p)).ToList();
        Assert.True(unlisted.Count == 0, "not in " + RecordGen.Program.FamiliesFile + ": " + string.Join(", ", unlisted));
    }

    [Fact]
    public void A_change_that_renumbers_a_generated_record_is_refused()
    {
        using var dir = new TempDir();
        var schema = Path.Combine(dir.Path, "f.records");
        // Without explicit numbers the records count up from 1, so A is 1 and B is 2, and Write
        // stores that in the output directory.
        File.WriteAllText(schema, Head + "record A\n 1 x int32\nrecord B\n 1 y int32\n");
        Generator.Write(schema, dir.Path);

        // Inserting a record before B would move B from 2 to 3.
        File.WriteAllText(schema, Head + "record A\n 1 x int32\nrecord New\n 1 z int32\nrecord B\n 1 y int32\n");
        var e = Assert.Throws<SchemaException>(() => Generator.Write(schema, dir.Path));
        // The refusal relies on the numbers of the earlier output, and its message also gives the
        // line that would pin B to 2.
        Assert.Contains("record B has number 2", e.Message);
        Assert.Contains("record B = 2", e.Message);
        // Check throws for a renumbering instead of listing it among the differences.
        Assert.Throws<SchemaException>(() => Generator.Check(schema, dir.Path));

        // With fixed numbers the new record goes anywhere and nothing moves.
        File.WriteAllText(schema, Head + "record A = 1\n 1 x int32\nrecord New = 3\n 1 z int32\nrecord B = 2\n 1 y int32\n");
        // B keeps 2 although New now stands before it, so the earlier output and the schema agree
        // and the write goes through.
        Generator.Write(schema, dir.Path);
        var ids = File.ReadAllText(Path.Combine(dir.Path, "ProtoId.cs"));
        Assert.Contains("B = 2,", ids);
        Assert.Contains("New = 3,", ids);
    }

    private const string Head = "family f\nmd5 0123456789abcdef0123456789abcdef\n";

    [Theory]
    [InlineData("record A\n 1 x int32\n 1 y int32", "(5): field id 1 must be greater")]
    [InlineData("record A\n 2 x int32\n 1 y int32", "(5): field id 1 must be greater")]
    [InlineData("record A\n 0 x int32", "(4): '0' is not a field id")]
    [InlineData("record A\n 1 x int33", "(4): 'int33' in A.x is neither a type nor a record")]
    [InlineData("record A\n 1 x list<B>", "'B' in A.x is neither a type nor a record")]
    [InlineData("record A\n 1 stream int32", "(4): 'stream' clashes")]
    [InlineData("record A\n 1 class int32", "(4): 'class' is not a valid field name")]
    [InlineData("record A\n 1 x int32\n 2 x bool", "(5): field 'x' is defined twice")]
    [InlineData("record A\nrecord A", "(4): record 'A' is defined twice")]
    [InlineData("record A = 1\nrecord B", "(4): either every record of a family gives its number")]
    [InlineData("record A = 0", "(3): '0' is not a record number")]
    [InlineData("record A = 1\nrecord B = 1", "(4): record number 1 is already A's")]
    [InlineData("record A 1", "(3): expected: record <Name> [= <number>]")]
    [InlineData("record A\n 1 b B\nrecord B\n 1 a A", "contains itself")]
    [InlineData("record A\n 1 x list<bytes>", "list of byte arrays")]
    [InlineData("1 x int32", "(3): unexpected '1'")]
    [InlineData("record A\n 1 x", "(4): expected a field")]
    public void Schema_errors_name_their_line(string body, string message)
    {
        var e = Assert.Throws<SchemaException>(() => SchemaParser.Parse(Head + body, "s.records"));
        Assert.Contains(message, e.Message);
        // Messages open with the file name handed to Parse, which need not exist on disk.
        Assert.StartsWith("s.records", e.Message);
    }

    [Theory]
    [InlineData("record A", "(1): a record before the family")]
    [InlineData("md5 0123456789abcdef0123456789abcdef", "no family line")]
    [InlineData("family f\nmd5 ABC", "(2): expected: md5")]
    [InlineData("family f\nmd5 0123456789abcdef0123456789abcdef", "no records")]
    public void Family_head_errors(string text, string message)
    {
        // The text is parsed without Head, so line numbers here start at 1 with the text itself.
        var e = Assert.Throws<SchemaException>(() => SchemaParser.Parse(text, "s.records"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Records_are_numbered_in_order_and_a_list_may_hold_its_own_record()
    {
        // A record may contain itself through a list, since an empty list ends the nesting. The
        // schema also shows that text after # is dropped, that ids may leave gaps and that a
        // record may have no fields.
        var f = SchemaParser.Parse(Head + "record A # first\n 1 self list<A>\n 9 n int32 # gap\nrecord B\n", "s.records");
        Assert.Equal([("A", 1u), ("B", 2u)], f.Records.Select(r => (r.Name, r.Number)));
        Assert.Equal([1u, 9u], f.Records[0].Fields.Select(x => x.Id));
    }

    [Fact]
    public void Write_replaces_changed_files_and_removes_records_no_longer_in_the_schema()
    {
        var dir = Directory.CreateTempSubdirectory("recordgen").FullName;
        try
        {
            var schema = Path.Combine(dir, "s.records");
            File.WriteAllText(schema, Head + "record A\n 1 x int32\nrecord B\n");
            var outDir = Path.Combine(dir, "out");
            Generator.Write(schema, outDir);
            Assert.Empty(Generator.Check(schema, outDir));
            // This file does not come from the schema; it has to survive the next Write, which
            // deletes B.cs from the same directory.
            File.WriteAllText(Path.Combine(outDir, "Keep.cs"), "// hand-written\n");

            File.WriteAllText(schema, Head + "record A\n 1 x int64\n");
            Assert.Equal(4, Generator.Check(schema, outDir).Count); // ProtoId, ProtoInit, A changed; B stale
            // Write returns a line for what it did, and the removal of B.cs is looked up there by
            // its first word and file name.
            var done = Generator.Write(schema, outDir);
            Assert.Contains(done, d => d.StartsWith("removed") && d.EndsWith("B.cs"));
            Assert.Empty(Generator.Check(schema, outDir));
            Assert.True(File.Exists(Path.Combine(outDir, "Keep.cs")));
        }
        finally
        {
            // Runs after a failed assertion as well, so no temporary directory is left behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_command_line_reports_out_of_date_output()
    {
        var dir = Directory.CreateTempSubdirectory("recordgen").FullName;
        try
        {
            var schema = Path.Combine(dir, "s.records");
            File.WriteAllText(schema, Head + "record A\n");
            // Exit code 1 means the output is missing or out of date. The same check gives 0 once
            // the next call has written the files.
            Assert.Equal(1, Program.Main(["--check", schema, dir]));
            Assert.Equal(0, Program.Main([schema, dir]));
            Assert.Equal(0, Program.Main(["--check", schema, dir]));
            // Code 2 covers calls that cannot be carried out: here the output directory is
            // missing, and below the schema has no family line.
            Assert.Equal(2, Program.Main([schema]));
            File.WriteAllText(schema, "record A\n");
            Assert.Equal(2, Program.Main([schema, dir]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
