/*
 * Tests rich text in three stages: parsing a string into runs, laying the runs out in lines, and
 * drawing them through the Text component. Parser results are turned into short strings by
 * Describe so that a case fits on one line. Layout tests go through Lay with the fixed metrics of
 * Mono, which makes widths and heights easy to work out by hand. The component tests use a UiRig
 * and the measurer from TextMetrics instead.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

[Collection("Process-wide")]
public class RichTextTests
{
    /// <summary>
    /// Writes runs separated by bars, adding only what differs from plain text: a scale as x, an
    /// absolute size as @, b for bold and the colour in hex. A line break shows as a backslash and
    /// an n, so half at 50% reads "half x0.5".
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs) => string.Join("|", runs.Select(r => r.kind switch
    {
        TextRunKind.LineBreak => "\\n",
        TextRunKind.Sprite => $"[sprite {r.spriteIndex} x{r.sizeScale}]",
        _ => r.text + (r.sizeScale != 1f ? $" x{r.sizeScale}" : "") + (r.absoluteSize > 0 ? $" @{r.absoluteSize}" : "") + (r.bold ? " b" : "") + (r.color is { } c ? " " + c.ToHex() : ""),
    }));

    /// <summary>
    /// The cases also fix how bad input is treated: closing tags may come in the wrong order, a
    /// stray closer vanishes, and a tag with an unknown name or unusable value stays in the text as
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("250<size=40%>pts", "250|pts x0.4")]                         // unclosed: to the end
    [InlineData("<size=50%>half</size> full", "half x0.5| full")]
    [InlineData("<size=30>abs</size>", "abs @30")]
    [InlineData("<sprite=0> 120", "[sprite 0 x1]| 120")]
    [InlineData("<sprite=0> +<b>5</b>", "[sprite 0 x1]| +|5 b")]
    [InlineData("<b>Bold</b> plain", "Bold b| plain")]
    [InlineData("<color=#FF0000>red</color>", "red #FF0000")]
    [InlineData("<color=#00FF0080>a</color>", "a #00FF0080")]
    [InlineData("<color=red>r</color><color=\"white\">w", "r #FF0000|w #FFFFFF")]
    [InlineData("<b><color=#0000FF>x</b>y</color>z", "x b #0000FF|y #0000FF|z")]
    [InlineData("one\ntwo", "one|\\n|two")]
    [InlineData("one\\ntwo<br>three", "one|\\n|two|\\n|three")]
    [InlineData("a\r\nb", "a|\\n|b")]
    [InlineData("<foo>bar</foo>", "<foo>bar</foo>")]                         // unknown tags show as written
    [InlineData("<color=nonsense>x", "<color=nonsense>x")]
    [InlineData("<size=-5%>x", "<size=-5%>x")]
    [InlineData("<sprite=7>x", "<sprite=7>x")]                               // no such sprite
    [InlineData("a < b <b>c", "a < b |c b")]
    [InlineData("a <b", "a <b")]
    [InlineData("stray</b> closer", "stray| closer")]
    [InlineData("", "")]
    public void Parses_the_tags_the_game_uses(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    [Fact]
    public void Plain_mode_keeps_tags_as_text_but_breaks_lines()
    {
        Assert.Equal("<b>x</b>|\\n|y", Describe(RichText.Parse("<b>x</b>\ny", richText: false)));
        // A typed backslash and n breaks the line in rich mode but stays as two characters here.
        // Only a real newline breaks plain text.
        Assert.Equal("<b>hi</b> \\n", RichText.Parse("<b>hi</b> \\n", richText: false).Single().text);
        Assert.Equal("pts: 250\nok", RichText.Strip("<size=40%>pts</size>: <sprite=0>250\nok"));
    }

    // Fixed metrics: every character is 0.5 of the size wide, lines are 1.0 of the size tall.
    private sealed class Mono : ITextMeasurer
    {
        public Vector2 MeasureText(string text, float size, bool bold) => new(text.Length * size * 0.5f, size);
    }

    private static TextLayoutResult Lay(string text, float width, float height = 1000f, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, bool truncate = true, float spacing = 1f) =>
        TextLayout.Build(RichText.Parse(text), new TextLayout.Settings(20f, false, width, height, wrap, align, spacing, truncate), new Mono());

    [Fact]
    public void Wraps_at_spaces_breaks_long_words_and_honours_line_breaks()
    {
        var r = Lay("aaa bbb ccc", width: 75f); // 10 per character: two words per line would need 70 + ...
        // Seven characters take 70 of the 75, and the third word would need 110. The space at the
        // break belongs to neither run.
        Assert.Equal(["aaa bbb", "ccc"], r.runs.Select(x => x.text));
        Assert.Equal([0f, 20f], r.runs.Select(x => x.y));
        Assert.Equal(40f, r.height);

        var broken = Lay("abcdefghij", width: 40f);
        Assert.True(broken.brokeWord);
        Assert.Equal(["abcd", "efgh", "ij"], broken.runs.Select(x => x.text));

        var lines = Lay("a\n\nb", width: 500f, spacing: 1.5f);
        Assert.Equal(3, lines.lineCount);
        // Lines are 20 * 1.5 = 30 apart. The empty middle line has no run but still takes its
        // place, so the b sits at 60.
        Assert.Equal([0f, 60f], lines.runs.Select(x => x.y));

        var unwrapped = Lay("aaa bbb ccc", width: 30f, wrap: false);
        Assert.Equal(110f, unwrapped.width);
        Assert.Equal(1, unwrapped.lineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 40f)]
    [InlineData(TextAnchor.LowerRight, 80f, 80f)]
    [InlineData(TextAnchor.UpperRight, 80f, 0f)]
    public void Aligns_in_nine_ways(TextAnchor align, float x, float y)
    {
        // The text is 40 by 20 in a box of 120 by 100, leaving 80 spare both ways: none, half or
        // all of it goes before the text.
        var r = Lay("abcd", width: 120f, height: 100f, align: align);
        Assert.Equal(x, r.runs[0].x, 3);
        Assert.Equal(y, r.runs[0].y, 3);
    }

    [Fact]
    public void Truncates_lines_that_do_not_fit_but_always_shows_the_first()
    {
        var r = Lay("l1\nl2\nl3", width: 200f, height: 45f);
        Assert.True(r.truncated);
        // Two lines need 40 of the 45 and a third would need 60. Without truncation that third
        // line is kept although it overflows.
        Assert.Equal(["l1", "l2"], r.runs.Select(x => x.text));
        Assert.Equal("l1", Assert.Single(Lay("l1\nl2", width: 200f, height: 5f).runs).text);
        Assert.Equal(3, Lay("l1\nl2\nl3", width: 200f, height: 45f, truncate: false).lineCount);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_the_coin_is_line_sized_and_centred()
    {
        var r = Lay("<sprite=0> 120<size=50%>pts", width: 1000f);
        var coin = r.runs[0];
        var number = r.runs[1];
        var small = r.runs[2];
        Assert.Equal(TextRunKind.Sprite, coin.kind);
        Assert.Equal(20f, coin.height, 3);
        Assert.Equal(0f, coin.y, 3);
        Assert.Equal(coin.width, number.x, 3);
        Assert.Equal(" 120", number.text); // the space after the coin is kept
        Assert.Equal(40f, number.width, 3);
        Assert.Equal(10f, small.size);
        // The baseline lies at 0.8 of a run's height. That is 16 for the number and 8 for the
        // half-size text, so the small run starts 8 lower.
        Assert.Equal(number.y + number.height * 0.8f, small.y + small.height * 0.8f, 3);
    }

    [Fact]
    public void Text_component_draws_runs_at_screen_size_and_reuses_its_parse()
    {
        var measurer = TextMetrics.measurer;
        using var ui = new UiRig(540, 960); // half scale
        var g = ui.Box("Gold", 100, 100, 800, 200);
        var text = g.AddComponent<Text>();
        text.fontSize = 80;
        text.text = "<sprite=0> <b>120</b>";
        var runs = text.runs;
        // The same instance must come back while the text is unchanged; setting a new text further
        // down has to replace it.
        Assert.Same(runs, text.runs);

        var drawn = ui.Draw();

        var coin = Assert.Single(drawn.Images);
        Assert.Equal("ui/coin.svg", coin.picture!.path);
        // The coin is as tall as a line of text at size 80, halved by the screen scale. The
        // label's 80 becomes 40 in the same way.
        Assert.Equal(measurer.MeasureText("Ag", 80, false).Y * 0.5f, coin.size.Y, 2);
        var label = drawn.Texts.Last();
        Assert.Equal("120", label.text);
        Assert.True(label.bold);
        Assert.Equal(40f, label.size, 3);
        Assert.True(label.at.X > coin.position.X);
        Assert.False(text.raycastTarget);

        text.text = "250<size=40%>pts";
        Assert.NotSame(runs, text.runs);
        Assert.Equal(["250", "pts"], ui.Draw().Texts.Select(t => t.text));
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        using var ui = new UiRig();
        var text = ui.Box("Title", 0, 0, 300, 60).AddComponent<Text>();
        text.text = "A fairly long title";
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 80;

        var layout = text.GetLayout();

        Assert.True(layout.fontSize < 80 && layout.fontSize >= 8);
        Assert.True(layout.height <= 60f);
        // Shrinking has to go on until no word is split, not just until the height fits.
        Assert.False(layout.brokeWord);
        // The preferred width exceeds the box, so it isn't limited to the 300 the text was fitted
        // into.
        Assert.True(text.preferredWidth > 300f);
    }
}
