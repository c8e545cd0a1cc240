using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Finds the fonts of the default chain: a Latin sans face, the system's Chinese face as
/// fontconfig reports it, then well-known installed fonts (Debian's packages first) as fallbacks.
/// </summary>
public static class FontDiscovery
{
    /// <summary>Most faces kept in the default chain; each costs a copy of its file in memory.</summary>
    public const int MaxFaces = 5;

    /// <summary>A character every Chinese face has; used to tell a CJK face from a Latin fallback.</summary>
    private const int ChineseProbe = '中';

    /// <summary>Installed fonts tried after fontconfig, in order of preference.</summary>
    public static readonly IReadOnlyList<FontSource> WellKnownFonts = new FontSource[]
    {
        new("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
        new("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"),
        new("/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc"),
        new("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"),
        new("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"),
        new(@"C:\Windows\Fonts\segoeui.ttf"),
        new(@"C:\Windows\Fonts\msyh.ttc"),
        new(@"C:\Windows\Fonts\simsun.ttc"),
        new("/System/Library/Fonts/Helvetica.ttc"),
        new("/System/Library/Fonts/PingFang.ttc"),
        new("/System/Library/Fonts/STHeiti Medium.ttc"),
    };

    /// <summary>
    /// The candidate order: fontconfig's sans face, fontconfig's Chinese faces, then
    /// <see cref="WellKnownFonts"/>. Duplicates are removed; files are not opened here.
    /// </summary>
    public static List<FontSource> Candidates(Func<string[], string?>? runFontconfig = null)
    {
        runFontconfig ??= RunFontconfig;
        var list = new List<FontSource>();
        list.AddRange(ParseSources(runFontconfig(new[] { "fc-match", "-f", "%{file}:%{index}\n", "sans-serif:lang=en" })));
        list.AddRange(ParseSources(runFontconfig(new[] { "fc-match", "-f", "%{file}:%{index}\n", ":lang=zh-cn" })));
        // fc-match always answers, even with a face that has no Chinese; the list only names faces that do.
        var listed = ParseSources(runFontconfig(new[] { "fc-list", "-f", "%{file}:%{index}\n", ":lang=zh" }));
        listed.Sort((a, b) => string.CompareOrdinal(a.ToString(), b.ToString()));
        list.AddRange(listed);
        list.AddRange(WellKnownFonts);
        var seen = new HashSet<FontSource>();
        return list.Where(s => seen.Add(s with { Path = Path.GetFullPath(s.Path) })).ToList();
    }

    /// <summary>
    /// Loads the default chain: the first face with Latin letters, the first with Chinese, then
    /// further faces that add either, up to <see cref="MaxFaces"/>. Unreadable files are skipped
    /// with a warning; an empty chain is returned (and warned about) when nothing loads.
    /// </summary>
    public static List<FontFace> LoadDefaultChain(Func<string[], string?>? runFontconfig = null)
    {
        var faces = new List<FontFace>();
        bool latin = false, chinese = false;
        foreach (var src in Candidates(runFontconfig))
        {
            if (faces.Count >= MaxFaces) break;
            if (!File.Exists(src.Path)) continue;
            // Other faces of a file already used (a collection's mono or bold face) add no characters.
            if (faces.Any(f => string.Equals(Path.GetFullPath(f.Source.Path), Path.GetFullPath(src.Path), StringComparison.Ordinal))) continue;
            FontFace face;
            try { face = FontFace.Load(src); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"Font {src} skipped: {e.Message}");
                continue;
            }
            bool hasLatin = face.HasGlyph('A'), hasChinese = face.HasGlyph(ChineseProbe);
            // Past the first Latin and the first Chinese face, keep only Chinese fallbacks for rare characters.
            bool useful = (!latin && hasLatin) || (!chinese && hasChinese) || (latin && chinese && hasChinese);
            if (!useful) { face.Dispose(); continue; }
            latin |= hasLatin;
            chinese |= hasChinese;
            faces.Add(face);
        }
        if (faces.Count == 0)
            Log.Warning("No font could be loaded; text is measured approximately and drawn with a built-in font.");
        else if (!chinese)
            Log.Warning("No font with Chinese glyphs was found; install fonts-wqy-microhei or fonts-droid-fallback.");
        return faces;
    }

    /// <summary>Parses "path:index" lines as fontconfig prints them with -f '%{file}:%{index}\n'.</summary>
    public static List<FontSource> ParseSources(string? output)
    {
        var result = new List<FontSource>();
        if (string.IsNullOrWhiteSpace(output)) return result;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            int colon = line.LastIndexOf(':');
            int index = 0;
            string path = line;
            if (colon > 0 && int.TryParse(line.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var i))
            {
                path = line[..colon];
                index = i;
            }
            if (path.Length > 0 && Path.IsPathRooted(path)) result.Add(new FontSource(path, index));
        }
        return result;
    }

    /// <summary>Runs a fontconfig tool; null when it is not installed, fails or takes too long.</summary>
    private static string? RunFontconfig(string[] command)
    {
        try
        {
            var psi = new ProcessStartInfo(command[0])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? stdout.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
