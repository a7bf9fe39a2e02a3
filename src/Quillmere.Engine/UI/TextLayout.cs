/*
 * Turns parsed text runs into positioned runs in two passes over line objects held only for the
 * call. The first pass cuts runs into pieces, gathers unspaced pieces into words and flushes each
 * word onto the last line, starting lines as the width demands. The second fixes line heights,
 * decides how many lines show, aligns them and joins neighbouring pieces into drawable runs.
 * Nothing is kept between calls, so Text caches the results itself and calls this repeatedly when
 * searching for a best-fit size. Positions are measured downwards from the top left of the area.
 */
using System.Text;

namespace Quillmere.Engine;

/// <summary>Breaks parsed runs into lines and places them, with the host's font metrics.</summary>
public static class TextLayout
{
    // Ascent share of a line, used to sit runs of different sizes on one baseline.
    private const float Ascent = 0.8f;

    /// <summary>
    /// Zero or negative values switch features off rather than failing: a width of 0 disables
    /// wrapping, a height of 0 disables truncation and vertical alignment, and a line spacing of 0
    /// or less counts as 1. Text relies on this when it asks for preferred sizes with a zero area.
    /// </summary>
    public readonly record struct Settings(
        float fontSize,
        bool bold,
        float width,
        float height,
        bool wrap,
        TextAnchor alignment,
        float lineSpacing,
        bool truncate);

    /// <summary>
    /// The smallest unit placed on a line: one unspaced stretch of a run, one space or tab, or one
    /// sprite with empty text. The run index leads back to the colour or sprite and decides which
    /// neighbours may be joined later.
    /// </summary>
    private struct Piece
    {
        public int run;
        public string text;
        public bool space;
        public float width;
        public float height;
        public float size;
        public bool bold;
    }

    /// <summary>
    /// The width must equal the sum of the pieces' widths, so pieces are added through AddPiece and
    /// removed through TrimTrailingSpaces. Ascent and descent only grow, and trimming leaves them
    /// alone, so a line of nothing but spaces still has its height.
    /// </summary>
    private sealed class Line
    {
        public readonly List<Piece> pieces = new();
        public float width;
        public float ascent;
        public float descent;
        /// <summary>
        /// True when this line was begun by wrapping the one before it, not when it wraps itself.
        /// The first line and lines after an explicit break have false and therefore keep their
        /// leading spaces.
        /// </summary>
        public bool wrapped;
    }

    public static TextLayoutResult Build(IReadOnlyList<TextRun> runs, in Settings s, ITextMeasurer? measurer = null)
    {
        measurer ??= TextMetrics.measurer;
        var m = new Measure(measurer);
        var lines = new List<Line> { new() };
        // Set when a word had to be cut between characters. With wrapping on, Text's best fit
        // rejects a font size that causes this, even if the height fits.
        var brokeWord = false;
        // An infinite limit makes every width test below pass, so only explicit breaks start new
        // lines.
        var maxWidth = s.wrap && s.width > 0f ? s.width : float.PositiveInfinity;
        var baseSize = Math.Max(0.01f, s.fontSize);

        // Words are runs of pieces with no space between them, possibly across style changes.
        var word = new List<Piece>();

        // Spaces before a wrap are dropped so they do not count in the line's width; before an
        // explicit break they stay until the placing pass trims them.
        void NewLine(bool wrapped)
        {
            var line = lines[^1];
            if (wrapped) TrimTrailingSpaces(line);
            lines.Add(new Line { wrapped = wrapped });
        }

        void AddPiece(Line line, Piece p)
        {
            line.pieces.Add(p);
            line.width += p.width;
            line.ascent = Math.Max(line.ascent, p.height * Ascent);
            line.descent = Math.Max(line.descent, p.height * (1f - Ascent));
        }

        // Places the collected word on the last line, moving to a new one first if needed. The
        // word must be complete by then, because its total width decides the wrap: with a limit of
        // 300, a line at 250 and a word of 60 start a new line.
        void FlushWord()
        {
            if (word.Count == 0) return;
            var total = 0f;
            foreach (var p in word) total += p.width;
            var line = lines[^1];
            // The 0.01 absorbs float rounding, so a word exactly as wide as the room stays. A line
            // holding only spaces is not left behind, since moving on would just create a blank
            // line.
            if (line.width + total > maxWidth + 0.01f && HasInk(line)) { NewLine(true); line = lines[^1]; }
            if (total <= maxWidth + 0.01f || float.IsInfinity(maxWidth))
            {
                foreach (var p in word) AddPiece(line, p);
            }
            else
            {
                // Longer than a whole line: break inside the word, at least one character per line.
                brokeWord = true;
                foreach (var p in word)
                {
                    var rest = p;
                    // With room for 10 characters, a word of 25 is split into 10, 10 and 5. The
                    // last part leaves its line open, so following text continues there.
                    while (rest.text.Length > 0)
                    {
                        line = lines[^1];
                        var room = maxWidth - line.width;
                        var fit = FitChars(m, rest, room);
                        if (fit == 0 && HasInk(line)) { NewLine(true); continue; }
                        // Even a single character is too wide for a line without ink. Taking it
                        // anyway shortens the rest on each round, which is what lets the loop end.
                        if (fit == 0) fit = CharLength(rest.text, 0);
                        var head = rest with { text = rest.text[..fit], width = m.Width(rest.text[..fit], rest.size, rest.bold) };
                        AddPiece(line, head);
                        rest = rest with { text = rest.text[fit..], width = m.Width(rest.text[fit..], rest.size, rest.bold) };
                        if (rest.text.Length > 0) NewLine(true);
                    }
                }
            }
            word.Clear();
        }

        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = Math.Max(0.01f, run.SizeFor(baseSize));
            var bold = s.bold || run.bold;
            switch (run.kind)
            {
                case TextRunKind.LineBreak:
                {
                    // A break ends the word as a space does. The pending word has to land before
                    // the line is tested for being empty.
                    FlushWord();
                    var line = lines[^1];
                    // A blank line has no pieces to give it height, so it takes the height of the
                    // break's own font size.
                    if (line.pieces.Count == 0)
                    {
                        var h = m.Height(size, bold);
                        line.ascent = Math.Max(line.ascent, h * Ascent);
                        line.descent = Math.Max(line.descent, h * (1f - Ascent));
                    }
                    NewLine(false);
                    break;
                }
                case TextRunKind.Sprite:
                {
                    var h = m.Height(size, bold);
                    var pic = RichTextSprites.Get(run.spriteIndex);
                    var native = pic?.nativeSize ?? new System.Numerics.Vector2(1, 1);
                    // The sprite is as tall as a text line of its size and keeps its proportions:
                    // a 128 by 64 picture at height 50 is 100 wide. A missing picture counts as
                    // square. It joins the current word, so no wrap falls between it and touching
                    // letters.
                    var w = native.Y > 0 ? h * native.X / native.Y : h;
                    word.Add(new Piece { run = r, text = "", width = w, height = h, size = size, bold = bold });
                    break;
                }
                default:
                {
                    var text = run.text;
                    var start = 0;
                    // Runs one step past the end so the last stretch is closed too. That stretch
                    // stays in the word unflushed, which keeps a word whole when its style changes
                    // halfway.
                    for (var i = 0; i <= text.Length; i++)
                    {
                        var atEnd = i == text.Length;
                        var isSpace = !atEnd && (text[i] == ' ' || text[i] == '\t');
                        if (!atEnd && !isSpace) continue;
                        if (i > start)
                        {
                            var part = text[start..i];
                            word.Add(new Piece { run = r, text = part, width = m.Width(part, size, bold), height = m.Height(size, bold), size = size, bold = bold });
                        }
                        if (isSpace)
                        {
                            FlushWord();
                            var sp = text[i] == '\t' ? "    " : " ";
                            var piece = new Piece { run = r, text = sp, space = true, width = m.Width(sp, size, bold), height = m.Height(size, bold), size = size, bold = bold };
                            var line = lines[^1];
                            // A wrapped line does not start with the space that caused the wrap.
                            if (!(line.pieces.Count == 0 && line.wrapped)) AddPiece(line, piece);
                        }
                        start = i + 1;
                    }
                    break;
                }
            }
        }
        // No space or break follows the last word, so it is still waiting here.
        FlushWord();

        // Empty lines take the height of the base font.
        var baseHeight = m.Height(baseSize, s.bold);
        foreach (var line in lines)
        {
            if (line.ascent + line.descent > 0f) continue;
            line.ascent = baseHeight * Ascent;
            line.descent = baseHeight * (1f - Ascent);
        }

        var spacing = s.lineSpacing > 0f ? s.lineSpacing : 1f;
        var totalHeight = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var lh = lines[i].ascent + lines[i].descent;
            // Spacing applies between lines, not after the last: two lines of 50 at spacing 1.2
            // give 60 + 50 = 110. Lines cut off later are included.
            totalHeight += i < lines.Count - 1 ? lh * spacing : lh;
        }

        // Keep whole lines that fit the height; the first always shows.
        var shown = lines.Count;
        var truncated = false;
        if (s.truncate && s.height > 0f)
        {
            var y = 0f;
            for (var i = 0; i < lines.Count; i++)
            {
                var lh = lines[i].ascent + lines[i].descent;
                // With lines of 50, spacing 1 and a height of 120, the third would end at 150, so
                // two are shown.
                if (i > 0 && y + lh > s.height + 0.01f) { shown = i; truncated = true; break; }
                y += lh * spacing;
            }
        }
        var shownHeight = 0f;
        for (var i = 0; i < shown; i++)
        {
            var lh = lines[i].ascent + lines[i].descent;
            shownHeight += i < shown - 1 ? lh * spacing : lh;
        }

        var hAlign = TextAnchors.Horizontal(s.alignment);
        var vAlign = TextAnchors.Vertical(s.alignment);
        var areaWidth = float.IsInfinity(maxWidth) ? s.width : maxWidth;
        // Only shown lines are aligned: 110 of text in a height of 200, set to the middle, starts
        // at 45. Text taller than the area gives a negative top, so it spills over both edges when
        // centred.
        var top = (s.height - shownHeight) * vAlign;
        if (s.height <= 0f) top = 0f;
        var placed = new List<PlacedTextRun>();
        var lefts = new List<float>();
        var widest = 0f;
        var lineTop = top;
        var sb = new StringBuilder();
        for (var li = 0; li < shown; li++)
        {
            var line = lines[li];
            // Trimming must come before alignment, or invisible trailing spaces would push centred
            // and right-aligned text to the left.
            TrimTrailingSpaces(line);
            widest = Math.Max(widest, line.width);
            // Without an area width the text is aligned around x = 0, so a centred line of 100
            // starts at -50.
            var x = areaWidth > 0f ? (areaWidth - line.width) * hAlign : -line.width * hAlign;
            lefts.Add(x);
            var baseline = lineTop + line.ascent;
            var i = 0;
            while (i < line.pieces.Count)
            {
                var p = line.pieces[i];
                var run = runs[p.run];
                if (run.kind == TextRunKind.Sprite)
                {
                    // Sized to the line of its own font size, centred on the line.
                    var cy = lineTop + (line.ascent + line.descent) / 2f - p.height / 2f;
                    placed.Add(new PlacedTextRun(TextRunKind.Sprite, "", x, cy, p.width, p.height, p.size, p.bold, null, run.spriteIndex, li));
                    x += p.width;
                    i++;
                    continue;
                }
                // Neighbouring pieces of the same run draw as one string.
                sb.Clear();
                var width = 0f;
                var j = i;
                while (j < line.pieces.Count && line.pieces[j].run == p.run && runs[line.pieces[j].run].kind == TextRunKind.Text)
                {
                    sb.Append(line.pieces[j].text);
                    width += line.pieces[j].width;
                    j++;
                }
                // Offsetting by the piece's own ascent puts mixed sizes on one baseline: beside a
                // height of 100 (ascent 80), a piece of height 50 starts 40 below the line's top.
                placed.Add(new PlacedTextRun(TextRunKind.Text, sb.ToString(), x, baseline - p.height * Ascent, width, p.height, p.size, p.bold, run.color, -1, li));
                x += width;
                i = j;
            }
            lineTop += (line.ascent + line.descent) * spacing;
        }
        for (var li = shown; li < lines.Count; li++) widest = Math.Max(widest, lines[li].width);
        return new TextLayoutResult(placed, widest, totalHeight, shown, baseSize, brokeWord, truncated, lefts);
    }

    /// <summary>
    /// Sprites count as ink; only space pieces do not.
    /// </summary>
    private static bool HasInk(Line line)
    {
        foreach (var p in line.pieces) if (!p.space) return true;
        return false;
    }

    private static void TrimTrailingSpaces(Line line)
    {
        while (line.pieces.Count > 0 && line.pieces[^1].space)
        {
            line.width -= line.pieces[^1].width;
            line.pieces.RemoveAt(line.pieces.Count - 1);
        }
    }

    private static int CharLength(string s, int i) => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;

    /// <summary>How many characters of the piece fit in the room (never splitting a surrogate pair).</summary>
    private static int FitChars(Measure m, Piece p, float room)
    {
        // Each prefix is measured whole instead of adding up single characters, so any spacing the
        // measurer applies between letters is included.
        var fit = 0;
        var i = 0;
        while (i < p.text.Length)
        {
            var next = i + CharLength(p.text, i);
            if (m.Width(p.text[..next], p.size, p.bold) > room + 0.01f) break;
            fit = next;
            i = next;
        }
        return fit;
    }

    /// <summary>
    /// Caches measurements for a single Build call, where the same words and sizes recur, so no
    /// value outlives a change of measurer.
    /// </summary>
    private sealed class Measure(ITextMeasurer measurer)
    {
        private readonly Dictionary<(string, float, bool), float> _widths = new();
        private readonly Dictionary<(float, bool), float> _heights = new();

        public float Width(string text, float size, bool bold)
        {
            if (text.Length == 0) return 0f;
            if (_widths.TryGetValue((text, size, bold), out var w)) return w;
            w = Math.Max(0f, measurer.MeasureText(text, size, bold).X);
            _widths[(text, size, bold)] = w;
            return w;
        }

        public float Height(float size, bool bold)
        {
            if (_heights.TryGetValue((size, bold), out var h)) return h;
            h = measurer.MeasureText("Ag", size, bold).Y;
            // Written as a negation so that NaN is caught along with zero and negative heights; a
            // size of 50 then gets 60.
            if (!(h > 0f)) h = size * 1.2f;
            _heights[(size, bold)] = h;
            return h;
        }
    }
}
