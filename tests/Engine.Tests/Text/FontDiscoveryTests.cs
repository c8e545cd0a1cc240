/*
 * Checks how font files are found: parsing fontconfig's answers, ordering the candidates and
 * loading a chain of faces from them. The fontconfig call is passed in as a function from command
 * to output, so tests supply answers or null in its place. The two loading tests need real Latin
 * and Chinese fonts installed.
 */
using Engine;

namespace Engine.Tests.Text;

public sealed class FontDiscoveryTests
{
    [Fact]
    public void FontconfigLinesAreParsed()
    {
        // A trailing colon and number is the face index; without one the whole line is the path
        // and the index is 0, so colons inside a path survive. Spaces are trimmed, while blank
        // lines and relative paths are dropped.
        var parsed = FontDiscovery.ParseSources(
            "/usr/share/fonts/a.ttc:1\n/usr/share/fonts/b.ttf:0\n\n  /odd:name/c.otf  \nrelative.ttf:0\n/x/y.ttf:\n");
        Assert.Equal(new[]
        {
            new FontSource("/usr/share/fonts/a.ttc", 1),
            new FontSource("/usr/share/fonts/b.ttf", 0),
            new FontSource("/odd:name/c.otf", 0),
            new FontSource("/x/y.ttf:", 0),
        }, parsed);
        Assert.Empty(FontDiscovery.ParseSources(null));
    }

    [Fact]
    public void CandidatesPutFontconfigFirstThenTheInstalledDefaults()
    {
        // Keyed by the last argument of the command; queries not listed here get null, as if
        // fontconfig had no answer.
        var answers = new Dictionary<string, string>
        {
            ["sans-serif:lang=en"] = "/fonts/sans.ttf:0\n",
            [":lang=zh-cn"] = "/fonts/cjk.ttc:2\n",
            [":lang=zh"] = "/fonts/z.ttf:0\n/fonts/cjk.ttc:2\n/fonts/a.ttf:0\n",
        };
        var list = FontDiscovery.Candidates(cmd => answers.GetValueOrDefault(cmd[^1]));
        // The collection is answered twice but listed once, at its first place. Index 0 is left
        // out of the printed form.
        Assert.Equal(new[] { "/fonts/sans.ttf", "/fonts/cjk.ttc:2", "/fonts/a.ttf", "/fonts/z.ttf" }, list.Take(4).Select(s => s.ToString()));
        Assert.Equal(FontDiscovery.WellKnownFonts, list.Skip(4));
    }

    [Fact]
    public void WithoutFontconfigTheDebianFontsStillGiveLatinAndChinese()
    {
        var faces = FontDiscovery.LoadDefaultChain(_ => null);
        try
        {
            Assert.True(faces.Count is > 0 and <= FontDiscovery.MaxFaces);
            Assert.Contains(faces, f => f.HasGlyph('A'));
            Assert.Contains(faces, f => f.HasGlyph('出'));
            // No file may supply two faces of the chain.
            Assert.Equal(faces.Count, faces.Select(f => f.Source.Path).Distinct().Count());
        }
        finally { foreach (var f in faces) f.Dispose(); }
    }

    [Fact]
    public void BrokenOrMissingFontconfigAnswersAreSkipped()
    {
        var junk = Path.Combine(Path.GetTempPath(), "junk-" + Guid.NewGuid().ToString("N") + ".ttf");
        // The file exists but cannot be loaded as a font, which is a different failure from the
        // missing path answered beside it.
        File.WriteAllBytes(junk, new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3 });
        var warnings = new List<string>();
        void Hook(string text, string stack, LogLevel level) { if (level == LogLevel.Warning) warnings.Add(text); }
        // The event is static, so the hook must come off in the finally block or it would go on
        // collecting from other tests.
        Log.MessageReceived += Hook;
        try
        {
            var faces = FontDiscovery.LoadDefaultChain(cmd => cmd[^1] == ":lang=zh-cn" ? $"{junk}:0\n/no/such/font.ttc:0\n" : null);
            try
            {
                Assert.DoesNotContain(faces, f => f.Source.Path == junk);
                Assert.Contains(faces, f => f.HasGlyph('出'));
                // The warning has to name the file, so that a user can tell which font was
                // skipped.
                Assert.Contains(warnings, w => w.Contains(junk));
            }
            finally { foreach (var f in faces) f.Dispose(); }
        }
        finally
        {
            Log.MessageReceived -= Hook;
            File.Delete(junk);
        }
    }
}
