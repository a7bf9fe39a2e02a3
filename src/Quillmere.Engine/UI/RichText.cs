/*
 * Turns a marked-up string into an ordered list of text, sprite and line-break runs, each carrying
 * the size and weight in force at that point. Parse scans left to right, gathers plain characters
 * in a buffer and asks TryTag about bracketed pieces. A recognised tag first flushes the buffer,
 * so earlier text keeps the old style, and then changes the style state. Strip reuses Parse and
 * keeps only words and breaks. Style state is local to each Parse call, while sprite numbers are
 * checked against the shared table in RichTextSprites.
 */
using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Parses the rich-text tags the game writes: <c>&lt;b&gt;</c>, <c>&lt;size=N%&gt;</c> (relative) or
/// <c>&lt;size=N&gt;</c> (canvas units), <c>&lt;color=#RRGGBB&gt;</c> / <c>#RRGGBBAA</c> / <c>#RGB</c> /
/// a colour name, <c>&lt;sprite=N&gt;</c>, <c>&lt;br&gt;</c>, and their closers. Line breaks are new-line
/// characters or the two characters <c>\n</c>. A tag that is unclosed applies to the end; anything
/// in angle brackets that is not one of these is shown as written; a closer with nothing open is dropped.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black,
        ["white"] = Color.white,
        ["red"] = Color.red,
        ["green"] = Color.green,
        ["blue"] = new Color(0, 0, 1),
        ["yellow"] = Color.yellow,
        ["orange"] = Color.FromHex("#FF8000"),
        ["purple"] = Color.FromHex("#A020F0"),
        ["grey"] = Color.grey,
        ["gray"] = Color.grey,
        ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1),
        ["brown"] = Color.FromHex("#A52A2A"),
    };

    public static List<TextRun> Parse(string? text, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var sb = new StringBuilder();
        // Open size tags, innermost last. Only the last one counts and scales don't multiply: 50%
        // inside 200% gives 0.5, and its closer brings back 2.
        var sizes = new List<(float scale, float absolute)>();
        var colors = new List<Color>();
        // A depth, not a flag: two nested bold tags need two closers before the text turns
        // regular.
        var bold = 0;

        // Closes the pending text as one run in the style in force now, so it must be called
        // before that style changes. An empty buffer adds no run.
        void Flush()
        {
            if (sb.Length == 0) return;
            var (scale, absolute) = sizes.Count > 0 ? sizes[^1] : (1f, 0f);
            runs.Add(new TextRun(TextRunKind.Text, sb.ToString(), scale, absolute, bold > 0, colors.Count > 0 ? colors[^1] : null, -1));
            sb.Clear();
        }

        // Flushes first to keep the order. The break carries the current size and weight but no
        // colour.
        void Break()
        {
            Flush();
            var (scale, absolute) = sizes.Count > 0 ? sizes[^1] : (1f, 0f);
            runs.Add(new TextRun(TextRunKind.LineBreak, "", scale, absolute, bold > 0, null, -1));
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r')
            {
                // A carriage return before a line feed is skipped and the line feed makes the
                // break, so the pair counts once; a lone one breaks by itself.
                if (i + 1 < text.Length && text[i + 1] == '\n') continue;
                Break();
                continue;
            }
            if (c == '\n') { Break(); continue; }
            // With tags off, real line breaks still split the text, but a written backslash and n
            // stay as characters.
            if (!richText) { sb.Append(c); continue; }
            if (c == '\\' && i + 1 < text.Length && text[i + 1] == 'n') { Break(); i++; continue; }
            if (c != '<') { sb.Append(c); continue; }

            var close = text.IndexOf('>', i + 1);
            var reopen = text.IndexOf('<', i + 1);
            // Another opening bracket before the closing one makes this one literal, so a stray
            // less-than sign doesn't swallow the real tag after it.
            if (close < 0 || (reopen >= 0 && reopen < close)) { sb.Append(c); continue; }
            var tag = text.Substring(i + 1, close - i - 1).Trim();
            // Only the bracket is added here; the scan moves on by one character and the rest of
            // the unknown tag follows as ordinary text.
            if (!TryTag(tag, out var action)) { sb.Append(c); continue; }

            Flush();
            switch (action.kind)
            {
                case TagKind.Bold: bold++; break;
                case TagKind.BoldEnd: if (bold > 0) bold--; break;
                case TagKind.Size: sizes.Add((action.scale, action.absolute)); break;
                case TagKind.SizeEnd: if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); break;
                case TagKind.Color: colors.Add(action.color); break;
                case TagKind.ColorEnd: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                case TagKind.LineBreak: Break(); break;
                case TagKind.Sprite:
                {
                    var (scale, absolute) = sizes.Count > 0 ? sizes[^1] : (1f, 0f);
                    runs.Add(new TextRun(TextRunKind.Sprite, "", scale, absolute, bold > 0, null, action.sprite));
                    break;
                }
            }
            // Lands on the closing bracket; the loop's own increment then steps past it.
            i = close;
        }
        Flush();
        return runs;
    }

    /// <summary>The text with every recognised tag removed (what a reader would see, sprites left out).</summary>
    public static string Strip(string? text, bool richText = true)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, richText))
        {
            if (r.kind == TextRunKind.Text) sb.Append(r.text);
            else if (r.kind == TextRunKind.LineBreak) sb.Append('\n');
        }
        return sb.ToString();
    }

    private enum TagKind { Bold, BoldEnd, Size, SizeEnd, Color, ColorEnd, Sprite, LineBreak }

    private readonly record struct TagAction(TagKind kind, float scale = 1f, float absolute = 0f, Color color = default, int sprite = -1);

    private static bool TryTag(string tag, out TagAction action)
    {
        action = default;
        if (tag.Length == 0) return false;
        var lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "b": action = new TagAction(TagKind.Bold); return true;
            case "/b": action = new TagAction(TagKind.BoldEnd); return true;
            case "/size": action = new TagAction(TagKind.SizeEnd); return true;
            case "/color": action = new TagAction(TagKind.ColorEnd); return true;
            case "br": case "br/": case "br /": action = new TagAction(TagKind.LineBreak); return true;
        }
        var eq = lower.IndexOf('=');
        // Rejects both a missing equals sign (-1) and an empty name (0).
        if (eq <= 0) return false;
        var name = lower[..eq].Trim();
        // Cut from the tag as written, not from the lowercased copy that served to match the name.
        var value = Unquote(tag[(eq + 1)..].Trim());
        switch (name)
        {
            case "size":
            {
                var percent = value.EndsWith('%');
                var number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
                // The negated comparison also turns away NaN, so zero, negative, NaN and infinite
                // sizes leave the tag shown as written. 150% becomes scale 1.5 with absolute 0; 24
                // or 24px becomes absolute 24 with scale 1.
                if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0f) || float.IsInfinity(n)) return false;
                action = percent ? new TagAction(TagKind.Size, scale: n / 100f) : new TagAction(TagKind.Size, absolute: n);
                return true;
            }
            case "color":
            case "colour":
            {
                if (value.StartsWith('#') ? Color.TryParseHex(value, out var c) : Names.TryGetValue(value, out c))
                {
                    action = new TagAction(TagKind.Color, color: c);
                    return true;
                }
                return false;
            }
            case "sprite":
            {
                // An index must be registered when the text is parsed, otherwise the tag stays
                // visible as text.
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || !RichTextSprites.Has(index)) return false;
                action = new TagAction(TagKind.Sprite, sprite: index);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Removes one matching pair of quotes. The length check keeps a lone quote from counting as
    /// both ends, which would make the slice invalid.
    /// </summary>
    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
