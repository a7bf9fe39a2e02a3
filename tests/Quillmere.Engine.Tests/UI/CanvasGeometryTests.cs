/*
 * Checks the arithmetic that turns anchors, pivots, offsets and transforms into rectangles, and
 * the scaler that relates canvas units to screen pixels. Each test builds a UiRig of a given
 * window size, sets properties and reads the derived rectangles straight back. Canvas coordinates
 * have y going up from the bottom, screen coordinates have y going down from the top, and the
 * scale factor converts between them. Most expected numbers are therefore simple sums on a canvas
 * of 1080 by 1920.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class CanvasGeometryTests
{
    /// <summary>
    /// The ratios are taken against 1080 by 1920. For a 1920 by 1080 window they are 1.7778 and
    /// 0.5625, whose product is 1, so an even blend in logarithms gives exactly 1, where a plain
    /// average would give 1.17.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]   // width ratio
    [InlineData(1920, 1080, 1f, 0.5625f)]      // height ratio
    [InlineData(1920, 1080, 0.5f, 1f)]         // geometric mean of the two
    [InlineData(1000, 1000, 0.25f, 0.80188f)]  // 2^lerp(log2 0.926, log2 0.521, 0.25)
    public void Scaler_blends_width_and_height_logarithmically(int width, int height, float match, float expected)
    {
        using var ui = new UiRig(width, height);
        ui.scaler.matchWidthOrHeight = match;

        Assert.Equal(expected, ui.canvas.scaleFactor, 3);
        // Compared to one decimal only, since expected is itself rounded and the division
        // magnifies its error.
        Assert.Equal(width / expected, ui.canvas.size.X, 1);
        Assert.Equal(height / expected, ui.canvas.size.Y, 1);
    }

    [Fact]
    public void Scaler_modes_and_bad_settings()
    {
        using var ui = new UiRig(540, 960);
        ui.scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        ui.scaler.scaleFactor = 2f;
        // The window is half the reference size, yet the factor is 2: in this mode the window size
        // plays no part.
        Assert.Equal(2f, ui.canvas.scaleFactor);
        // The canvas size is the pixels divided by this factor, so zero is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ui.scaler.scaleFactor = 0f);
        ui.scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        ui.scaler.matchWidthOrHeight = 3f;
        // An out-of-range blend is clamped to 1, not refused like the zero factor above.
        Assert.Equal(1f, ui.scaler.matchWidthOrHeight);
        ui.scene.screen.width = 0; // a minimised window must not give an infinite canvas
        Assert.True(float.IsFinite(ui.canvas.size.X) && ui.canvas.scaleFactor > 0f);
    }

    // Parent: the whole 1080×1920 canvas at scale 1. Expected screen rectangles are y-down pixels.
    [Theory]
    [InlineData("centre fixed", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 200f, 100f, 450f, 890f, 200f, 100f)]
    [InlineData("top-left fixed", 0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 100f, 50f, 20f, 30f, 100f, 50f)]
    [InlineData("bottom-right pivot", 1f, 0f, 1f, 0f, 1f, 0f, -40f, 60f, 300f, 80f, 740f, 1780f, 300f, 80f)]
    [InlineData("full stretch", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)]
    [InlineData("stretch with margins", 0f, 0f, 1f, 1f, 0.5f, 0.5f, -10f, 10f, -40f, -60f, 10f, 20f, 1040f, 1860f)]
    [InlineData("top band", 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 200f, 0f, 0f, 1080f, 200f)]
    public void Anchors_and_pivot_give_the_rectangle(string name, float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sizeX, float sizeY, float sx, float sy, float sw, float sh)
    {
        using var ui = new UiRig();
        var rt = new GameObject(name, ui.root).AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(pX, pY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);

        // For "centre fixed" the pivot lies at (540 + 10, 960 + 20) = (550, 980) with y up. Half
        // the size to the left gives x 450; the top edge is at 980 + 50 = 1030, and 1920 - 1030
        // gives y 890 on the screen.
        Assert.Equal(new Rect(sx, sy, sw, sh), Round(rt.screenRect));
        // With stretched anchors sizeDelta is added to the parent's span: 1080 - 40 = 1040 and
        // 1920 - 60 = 1860 in the margins row.
        Assert.Equal(new Vector2(sw, sh), rt.rect.size);
        // The local rectangle has its origin at the pivot, so a centred 200 by 100 box starts at
        // (-100, -50).
        Assert.Equal(new Vector2(-pX * sw, -pY * sh), rt.rect.min);
        // The canvas rectangle has y up, so its y is the bottom edge: 1920 - 890 - 100 = 930 in
        // the first row.
        Assert.Equal(new Rect(sx, 1920 - sy - sh, sw, sh), Round(rt.canvasRect));
    }

    [Fact]
    public void Offsets_size_setting_and_nesting_follow_the_parent()
    {
        using var ui = new UiRig(540, 960); // scale 0.5: canvas stays 1080×1920
        var panel = new GameObject("Panel", ui.root).AddComponent<RectTransform>();
        panel.Stretch(left: 100, right: 100, top: 200, bottom: 200);
        Assert.Equal(new Vector2(880, 1520), panel.rect.size);
        // offsetMin runs from the lower-left anchor to the lower-left corner and offsetMax from
        // the upper-right anchor to the upper-right corner, so an inset at the right or top is
        // negative.
        Assert.Equal(new Vector2(100, 200), panel.offsetMin);
        Assert.Equal(new Vector2(-100, -200), panel.offsetMax);
        // Canvas units are halved into pixels: 100 becomes 50, 200 becomes 100, and 880 by 1520
        // becomes 440 by 760.
        Assert.Equal(new Rect(50, 100, 440, 760), Round(panel.screenRect));

        panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 500);
        Assert.Equal(500f, panel.rect.width, 3);
        // The width drops by 380, half on each side of the centred pivot, so the left offset goes
        // from 100 to 290.
        Assert.Equal(new Vector2(290, 200), panel.offsetMin); // the size changed about the pivot
        panel.offsetMax = new Vector2(-50, -50);
        Assert.Equal(new Vector2(-50, -50), panel.offsetMax);
        Assert.Equal(new Vector2(290, 200), panel.offsetMin);

        var child = new GameObject("Child", panel.transform).AddComponent<RectTransform>();
        // Anchors and pivot all at (1, 1) pin the child's top-right corner to the panel's,
        // whatever its size.
        child.anchorMin = child.anchorMax = new Vector2(1, 1);
        child.pivot = new Vector2(1, 1);
        child.sizeDelta = new Vector2(100, 100);
        var corner = Round(child.screenRect);
        Assert.Equal(Round(panel.screenRect).xMax, corner.xMax);
        Assert.Equal(Round(panel.screenRect).yMin, corner.yMin);
        Assert.Equal(50f, corner.width);

        Assert.Throws<ArgumentException>(() => child.sizeDelta = new Vector2(float.NaN, 1));
    }

    [Fact]
    public void Transform_scale_and_offset_apply_around_the_pivot()
    {
        using var ui = new UiRig();
        var g = ui.Box("Panel", 240, 460, 600, 1000);
        var rt = g.GetComponent<RectTransform>()!;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // The pivot moved to the centre, so the position must name the centre as well to keep the
        // box in place: 240 + 300 and 460 + 500.
        rt.anchoredPosition = new Vector2(540, 960);
        var before = rt.screenRect;
        g.transform.localScale = new Vector2(0.9f, 0.9f);
        var scaled = rt.screenRect;
        Assert.Equal(before.center.X, scaled.center.X, 3);
        Assert.Equal(before.center.Y, scaled.center.Y, 3);
        Assert.Equal(before.width * 0.9f, scaled.width, 3);

        g.transform.localScale = Vector2.One;
        g.transform.localPosition = new Vector2(0, 30); // animations move UI through the Transform, in canvas units
        // Up in canvas units is towards smaller y on the screen, so +30 takes 30 off.
        Assert.Equal(before.y - 30, rt.screenRect.y, 3);
        Assert.True(rt.ContainsScreenPoint(new Vector2(540, 960)));
        // The shift brought the pivot from screen y 960 to 930, so this point maps to the local
        // origin.
        Assert.True(rt.ScreenToLocal(new Vector2(540, 930), out var local));
        Assert.Equal(Vector2.Zero, Round(local));
    }

    /// <summary>
    /// Rounding to hundredths lets whole rectangles be compared for equality despite small float
    /// errors.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
