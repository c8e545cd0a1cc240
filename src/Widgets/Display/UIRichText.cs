/*
 * Lays out parsed runs as positioned pieces, draws them, and turns clicks on them into link
 * events. LayoutRich parses Text, breaks the runs into _pieces and may resize the object; it does
 * work only while _richDirty is set, so drawing, link lookup and Runs call it first. A click
 * reaches OnBubbled, which converts its position to local space and asks GetLinkAt. DrawContent
 * replaces the base drawing, so the base class's Lines are not painted here.
 */
using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// Text with inline styles (see <see cref="RichTextParser"/>). Clicking a [url] run raises
/// <see cref="UIEvents.ClickLink"/> with the link target as data.
/// </summary>
public sealed class UIRichText : UITextField
{
    /// <summary>
    /// A stretch of one run on one line; Pos is its top left corner in local space.
    /// </summary>
    private readonly record struct Piece(string Text, Vector2 Pos, float Width, RichTextRun Run);

    private readonly List<Piece> _pieces = new();
    private bool _richDirty = true;
    private float _richWidth, _richHeight;

    /// <summary>The parser every rich text uses unless it has its own.</summary>
    public static RichTextParser DefaultParser { get; set; } = new();

    public RichTextParser? Parser { get; set; }

    public UIRichText()
    {
        Touchable = true;
    }

    public override string Text
    {
        get => base.Text;
        // The base setter may size the object to the raw markup, so LayoutRich must come after it
        // to set the final size.
        set { base.Text = value; _richDirty = true; LayoutRich(); }
    }

    public EventListener OnClickLink => GetListener(UIEvents.ClickLink);

    public IReadOnlyList<RichTextRun> Runs
    {
        // A run that wraps is listed once per piece.
        get { LayoutRich(); var list = new List<RichTextRun>(); foreach (var p in _pieces) list.Add(p.Run); return list; }
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        // In the other modes LayoutRich calls SetSize itself, and marking here would undo the flag
        // it has just cleared.
        if (AutoSize == AutoSizeType.None) _richDirty = true;
    }

    private void LayoutRich()
    {
        if (!_richDirty) return;
        _richDirty = false;
        _pieces.Clear();
        var runs = (Parser ?? DefaultParser).Parse(Text, Color, FontSize);
        float maxW = AutoSize == AutoSizeType.Both || SingleLine ? float.MaxValue : Math.Max(1, Width);
        float x = 0, y = 0, lineH = 0, widest = 0;
        var lineStart = 0;
        void NewLine()
        {
            AlignLine(lineStart, x, maxW);
            widest = Math.Max(widest, x);
            // A blank line has no pieces and takes FontSize: at 20 with spacing 3, y grows by 23.
            y += (lineH > 0 ? lineH : FontSize) + LineSpacing;
            x = 0; lineH = 0; lineStart = _pieces.Count;
        }
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                // Only a newline ends the line here; otherwise the next run continues at the
                // current x.
                if (p > 0) NewLine();
                var s = parts[p];
                int start = 0;
                while (start < s.Length)
                {
                    int end = start;
                    float w = 0;
                    while (end < s.Length)
                    {
                        float cw = TextLayout.Width(s[end].ToString(), run.Size);
                        // The first character of an empty line is taken even if it is too wide, or
                        // the loop would never advance.
                        if (x + w + cw > maxW && (end > start || x > 0)) break;
                        w += cw; end++;
                    }
                    // Nothing fits after the earlier pieces; NewLine sets x to 0, so the retry
                    // takes at least one character.
                    if (end == start) { NewLine(); continue; }
                    var piece = s[start..end];
                    _pieces.Add(new Piece(piece, new Vector2(x, y), w, run));
                    x += w;
                    lineH = Math.Max(lineH, run.Size);
                    start = end;
                    if (start < s.Length) NewLine();
                }
            }
        }
        AlignLine(lineStart, x, maxW);
        widest = Math.Max(widest, x);
        _richWidth = widest;
        _richHeight = y + (lineH > 0 ? lineH : (_pieces.Count > 0 ? FontSize : 0));
        if (AutoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(_richWidth), MathF.Ceiling(_richHeight));
        else if (AutoSize == AutoSizeType.Height) SetSize(Width, MathF.Ceiling(_richHeight));
    }

    private void AlignLine(int from, float lineWidth, float maxW)
    {
        if (Align == AlignType.Left || maxW == float.MaxValue) return;
        // Width 200 and a line of 120 shift by 40 for Center and by 80 for Right.
        float shift = Align == AlignType.Center ? (Width - lineWidth) / 2 : Width - lineWidth;
        for (int i = from; i < _pieces.Count; i++) _pieces[i] = _pieces[i] with { Pos = _pieces[i].Pos + new Vector2(shift, 0) };
    }

    /// <summary>The link under a point in this object's space, or null.</summary>
    public string? GetLinkAt(Vector2 local)
    {
        LayoutRich();
        foreach (var p in _pieces)
        {
            if (p.Run.Link == null) continue;
            // Right and bottom edges are excluded, so adjoining pieces on a line do not both claim
            // a point.
            if (local.X >= p.Pos.X && local.X < p.Pos.X + p.Width && local.Y >= p.Pos.Y && local.Y < p.Pos.Y + p.Run.Size + LineSpacing) return p.Run.Link;
        }
        return null;
    }

    internal override void OnBubbled(string type, EventContext context)
    {
        // A click without an input event has no position to look up.
        if (type != UIEvents.Click || context.InputEvent == null || context.Initiator != this) return;
        var link = GetLinkAt(GlobalToLocal(context.InputEvent.Position));
        if (link != null) DispatchEvent(UIEvents.ClickLink, link, context.InputEvent, this);
    }

    protected override void DrawContent(IUiRenderer r, in Matrix3x2 m, float alpha)
    {
        LayoutRich();
        // Square root of the determinant: scaling by 2 on both axes gives 4, hence 2; pure
        // rotation gives 1.
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var font = string.IsNullOrEmpty(Font) ? FontRegistry.DefaultFont : Font;
        foreach (var p in _pieces)
        {
            var c = WithAlpha(p.Run.Color, alpha);
            var pos = Vector2.Transform(p.Pos, m);
            r.DrawText(p.Text, pos, p.Run.Size * scale, c, font);
            // No bold face in the engine's text yet: a second pass one pixel right thickens it.
            if (p.Run.Bold) r.DrawText(p.Text, pos + new Vector2(1, 0), p.Run.Size * scale, c, font);
            if (p.Run.Underline)
            {
                var a = Vector2.Transform(p.Pos + new Vector2(0, p.Run.Size + 1), m);
                var b = Vector2.Transform(p.Pos + new Vector2(p.Width, p.Run.Size + 1), m);
                r.DrawLine(a, b, 1, c);
            }
        }
    }
}
