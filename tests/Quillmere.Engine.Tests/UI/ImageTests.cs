/*
 * Checks what Image and Shadow hand to the renderer, by inspecting draw calls rather than pixels.
 * Each test places components through UiRig, calls ui.Draw() to record a frame and reads the
 * result: pictures arrive in Images, plain colours in Rects. Boxes are placed in canvas units with
 * y up, but recorded positions are screen pixels with y down on a screen 1920 high, so canvas y
 * 100 becomes 1820. The Round helpers keep float error out of the exact comparisons.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class ImageTests
{
    // A 400×100 bar with its lower-left corner at canvas (100, 100): screen x 100..500, y 1720..1820.
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 0.25f, 1f, 150f, 1770f, 100f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 0.75f, 0f, 0.25f, 1f, 450f, 1770f, 100f, 100f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.4f, 0f, 0.6f, 1f, 0.4f, 300f, 1800f, 400f, 40f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.4f, 0f, 0f, 1f, 0.4f, 300f, 1740f, 400f, 40f)]
    [InlineData(Image.FillMethod.Horizontal, 0, 1f, 0f, 0f, 1f, 1f, 300f, 1770f, 400f, 100f)]
    public void Fill_amount_shows_that_part_of_the_picture(Image.FillMethod method, int origin, float amount,
        float u, float v, float uw, float vh, float cx, float cy, float w, float h)
    {
        using var ui = new UiRig();
        var image = ui.Box("Bar", 100, 100, 400, 100).AddComponent<Image>();
        image.picture = Picture.Get("ui/bar_fill.svg");
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;

        var draw = Assert.Single(ui.Draw().Images);

        // The source is in fractions of the picture with v running down, so the lowest 40 percent
        // of the bar is v 0.6 to 1.
        Assert.Equal(new Rect(u, v, uw, vh), Round(draw.source));
        Assert.Equal(new Vector2(cx, cy), Round(draw.position));
        Assert.Equal(new Vector2(w, h), Round(draw.size));
        // The position is the centre of the shown part, not of the whole bar: a quarter from the
        // left spans x 100 to 200 and sits at 150.
        Assert.Equal(new Vector2(0.5f, 0.5f), draw.pivot);
    }

    [Fact]
    public void Empty_fills_draw_nothing_plain_bars_fill_a_rectangle_and_radial_sweeps_approximately()
    {
        using var ui = new UiRig();
        var image = ui.Box("Bar", 100, 100, 400, 100).AddComponent<Image>();
        image.type = Image.Type.Filled;
        image.fillAmount = 0f;
        Assert.Empty(ui.Draw().calls);

        // With no picture set, the fill is a plain rectangle: half of 400 is 200 wide, measured
        // from the left edge.
        image.fillAmount = 0.5f;
        image.color = Color.red;
        var rect = Assert.Single(ui.Draw().Rects);
        Assert.Equal(new Rect(100, 1720, 200, 100), Round(rect.rect));
        Assert.Equal(Color.red, rect.color);

        // The setter clamps, so the property reads back 0 and not -3.
        image.fillAmount = -3f;
        Assert.Equal(0f, image.fillAmount);

        // A quarter sweep from the top, clockwise, covers the upper-right quarter of the square.
        var radial = ui.Box("Clock", 0, 0, 240, 240).AddComponent<Image>();
        radial.type = Image.Type.Filled;
        radial.fillMethod = Image.FillMethod.Radial360;
        radial.fillOrigin = (int)Image.Origin360.Top;
        radial.fillAmount = 0.25f;
        var cells = ui.Draw().Rects.Skip(1).ToList();
        var area = cells.Sum(c => c.rect.width * c.rect.height);
        // An exact quarter is 14400 of 57600 square pixels; the sweep is built from rectangles, so
        // 11520 to 17280 is accepted.
        Assert.InRange(area, 240 * 240 * 0.2f, 240 * 240 * 0.3f);
        // The square spans screen y 1680 to 1920 with its centre at (120, 1800); cells may cross
        // either centre line by one pixel.
        Assert.All(cells, c => Assert.True(c.rect.x >= 119f && c.rect.yMax <= 1920 - 119f));
    }

    [Fact]
    public void Native_size_sliced_borders_aspect_and_tint()
    {
        using var ui = new UiRig();
        var g = ui.Box("Icon", 0, 0, 10, 10);
        var image = g.AddComponent<Image>();
        image.sprite = new Sprite("heart", Picture.Get("ui/heart.svg"), new Vector2(1.28f, 0.64f));
        // Native size gives 100 canvas units per sprite unit: 1.28 by 0.64 becomes 128 by 64.
        image.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), Round(g.GetComponent<RectTransform>()!.sizeDelta));

        var panel = ui.Box("Panel", 0, 500, 600, 300).AddComponent<Image>();
        panel.picture = Picture.Get("ui/panel.svg");
        panel.type = Image.Type.Sliced;
        panel.sliceBorder = 48f;
        panel.color = new Color(1, 1, 1, 0.5f);
        // The panel was added after the icon, so it is the last image drawn and the icon the
        // first.
        var sliced = ui.Draw().Images.Last();
        Assert.Equal(48f, sliced.sliceBorder);
        Assert.Equal(0.5f, sliced.tint.a);

        image.preserveAspect = true;
        // The sprite is twice as wide as high, so in a square of 200 the width limits it and the
        // height shrinks to 100.
        g.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200, 200);
        var fitted = ui.Draw().Images.First();
        Assert.Equal(new Vector2(200, 100), Round(fitted.size));
    }

    [Fact]
    public void Shadow_draws_first_offset_and_in_its_colour()
    {
        using var ui = new UiRig();
        var g = ui.Box("Card", 100, 100, 300, 200);
        var image = g.AddComponent<Image>();
        image.picture = Picture.Get("ui/panel.svg");
        var shadow = g.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(0, -10);

        var draws = ui.Draw().Images.ToList();

        Assert.Equal(2, draws.Count);
        // effectDistance is in canvas units, where -10 points down, so the shadow's screen y is 10
        // larger.
        Assert.Equal(draws[1].position + new Vector2(0, 10), draws[0].position);
        Assert.Equal(shadow.effectColor.a, draws[0].tint.a, 3);
        Assert.Equal(Color.white, draws[1].tint);
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.x, 3), MathF.Round(r.y, 3), MathF.Round(r.width, 3), MathF.Round(r.height, 3));
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
