/*
 * Feeds the content builder deliberately faulty sources and checks that it rejects them. A table
 * pairs a label with a delegate that fills an empty ContentSource and with text the error must
 * contain. The theory runs the delegate, builds into a temporary folder, expects a BuildException,
 * then looks at the disk to see that nothing was left behind.
 */
using System.Text;
using Content;

namespace Content.Tests;

/// <summary>A source the builder cannot turn into sound content is refused whole, with the reason, and writes nothing.</summary>
public class ContentBuilderRefusalTests
{
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Rows hold delegates rather than finished sources, so a case fills the new source made for
    /// its own run. The label serves the failure messages.
    /// </summary>
    public static TheoryData<string, Action<ContentSource>, string> Refusals => new()
    {
        { "upper-case bundle", s => s.AddBundle("UI/main.data").Assets.Add(("a.txt", Utf8("x"))), "Bad bundle name 'UI/main.data'" },
        { "bundle leaving the folder", s => s.AddBundle("../x.data").Assets.Add(("a.txt", Utf8("x"))), "Bad bundle name '../x.data'" },
        { "absolute bundle", s => s.AddBundle("/x.data").Assets.Add(("a.txt", Utf8("x"))), "Bad bundle name '/x.data'" },
        { "bundle named like the manifest", s => s.AddBundle("Android").Assets.Add(("a.txt", Utf8("x"))), "Bad bundle name 'Android'" },
        { "unknown asset kind", s => s.AddBundle("a.data").Assets.Add(("thing.exe", Utf8("x"))), "Unknown asset kind: thing.exe" },
        { "asset in two bundles", s => { s.AddBundle("a.data").Assets.Add(("t.txt", Utf8("1"))); s.AddBundle("b.data").Assets.Add(("t.txt", Utf8("2"))); }, "Asset t.txt is in both a.data and b.data." },
        { "bundle twice", s => { s.AddBundle("a.data").Assets.Add(("t.txt", Utf8("1"))); s.AddBundle("a.data").Assets.Add(("u.txt", Utf8("2"))); }, "A bundle name is used twice." },
        { "dangling reference", s => s.AddBundle("a.data").Assets.Add(("p.prefab", Utf8("""{"name":"P","mat":{"$asset":"missing.png"}}"""))), "p.prefab refers to missing.png, which no bundle holds." },
        { "broken JSON", s => s.AddBundle("a.data").Assets.Add(("p.prefab", Utf8("{"))), "p.prefab: Bad JSON" },
        { "broken PNG", s => s.AddBundle("a.data").Assets.Add(("i.png", Utf8("not a png"))), "i.png:" },
        { "cycle", s =>
            {
                // Both references resolve, so the missing-asset refusal does not apply: a.data
                // needs b.data for b.prefab, and b.data needs a.data for a.prefab.
                s.AddBundle("a.data").Assets.Add(("a.prefab", Utf8("""{"name":"A","x":{"$asset":"b.prefab"}}""")));
                s.AddBundle("b.data").Assets.Add(("b.prefab", Utf8("""{"name":"B","x":{"$asset":"a.prefab"}}""")));
            }, "Bundles depend on each other" },
        { "loose file leaving the folder", s => s.Files.Add(("../evil.txt", Utf8("x"))), "Bad file name: ../evil.txt" },
        { "loose file with a drive", s => s.Files.Add(("C:/evil.txt", Utf8("x"))), "Bad file name: C:/evil.txt" },
        { "loose file with backslashes", s => s.Files.Add(("other\\evil.txt", Utf8("x"))), "Bad file name: other\\evil.txt" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_with_the_reason_and_writes_nothing(string what, Action<ContentSource> make, string reason)
    {
        using var dir = new TempDir();
        var source = new ContentSource();
        make(source);
        var e = Assert.Throws<BuildException>(() => ContentBuilder.Build(source, dir.Sub("out")));
        // A substring match lets a row give just the stable start of a message, such as "i.png:",
        // and leave out the detail after it.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
        // A missing folder and an empty one both pass. The existence test comes first because
        // enumerating a missing folder would throw.
        Assert.False(Directory.Exists(dir.Sub("out")) && Directory.EnumerateFileSystemEntries(dir.Sub("out")).Any(), what + ": the refused build wrote files");
    }
}
