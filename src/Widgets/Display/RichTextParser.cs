using System.Globalization;
using System.Text;
using Engine;

namespace Widgets;

/// <summary>
/// Turns marked-up text into styled runs. Tags are written in brackets: [color=#ff0000]…[/color],
/// [size=20]…[/size], [b]…[/b], [u]…[/u], [url=target]…[/url]; "[[" writes a literal bracket.
/// Unknown tags go to <see cref="TagHandlers"/> (or an override of <see cref="HandleTag"/>), whose
/// returned text is inserted; with no handler an unknown tag is kept as plain text.
/// </summary>
public class RichTextParser
{
    private sealed class Style
    {
        public Color Color; public float Size; public bool Bold; public bool Underline; public string? Link;
        public Style Clone() => (Style)MemberwiseClone();
    }

    /// <summary>Handlers of custom tags: (tag name, is end tag, attribute) → text to insert, or null for none.</summary>
    public Dictionary<string, Func<string, bool, string, string?>> TagHandlers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Gives the text a custom tag stands for; null inserts nothing. Override or fill <see cref="TagHandlers"/>.</summary>
    protected virtual string? HandleTag(string tagName, bool end, string attr) =>
        TagHandlers.TryGetValue(tagName, out var h) ? h(tagName, end, attr) : null;

    /// <summary>True when a custom tag name is known (has a handler or is handled by an override).</summary>
    protected virtual bool IsCustomTag(string tagName) => TagHandlers.ContainsKey(tagName);

    public List<RichTextRun> Parse(string text, Color color, float size)
    {
        var runs = new List<RichTextRun>();
        var stack = new Stack<Style>();
        var cur = new Style { Color = color, Size = size };
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new RichTextRun(sb.ToString(), cur.Color, cur.Size, cur.Bold, cur.Underline, cur.Link));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch != '[') { sb.Append(ch); i++; continue; }
            if (i + 1 < text.Length && text[i + 1] == '[') { sb.Append('['); i += 2; continue; }
            int close = text.IndexOf(']', i + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            var body = text.Substring(i + 1, close - i - 1);
            bool end = body.StartsWith('/');
            if (end) body = body[1..];
            int eq = body.IndexOf('=');
            var name = (eq < 0 ? body : body[..eq]).Trim().ToLowerInvariant();
            var attr = eq < 0 ? "" : body[(eq + 1)..].Trim();
            bool builtIn = name is "color" or "size" or "b" or "u" or "url";
            if (builtIn)
            {
                Flush();
                if (end) { if (stack.Count > 0) cur = stack.Pop(); }
                else
                {
                    stack.Push(cur);
                    cur = cur.Clone();
                    switch (name)
                    {
                        case "color": cur.Color = ParseColor(attr, cur.Color); break;
                        case "size":
                            if (float.TryParse(attr, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) cur.Size = s;
                            break;
                        case "b": cur.Bold = true; break;
                        case "u": cur.Underline = true; break;
                        case "url": cur.Link = attr; cur.Underline = true; break;
                    }
                }
            }
            else if (IsCustomTag(name))
            {
                var insert = HandleTag(name, end, attr);
                if (!string.IsNullOrEmpty(insert)) sb.Append(insert);
            }
            else sb.Append(text, i, close - i + 1);
            i = close + 1;
        }
        Flush();
        return runs;
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; anything else gives <paramref name="fallback"/>.</summary>
    public static Color ParseColor(string s, Color fallback) => TryParseColor(s, out var c) ? c : fallback;

    public static bool TryParseColor(string s, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(s) || s[0] != '#' || (s.Length != 7 && s.Length != 9)) return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xff;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
