using System.Numerics;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>Pictures with wide clear margins keep only what shows, and draw every kept pixel where the whole picture would.</summary>
public class TextureCropTests
{
    /// <summary>A clear raster with one filled box.</summary>
    private static byte[] Raster(int width, int height, int x, int y, int w, int h, byte alpha = 255)
    {
        var pixels = new byte[width * height * 4];
        for (var row = y; row < y + h; row++)
            for (var col = x; col < x + w; col++)
            {
                var i = (row * width + col) * 4;
                pixels[i] = 200; pixels[i + 1] = 100; pixels[i + 2] = 50; pixels[i + 3] = alpha;
            }
        return pixels;
    }

    [Theory]
    // A small part near a corner is kept with one clear pixel around it, where the raster allows.
    [InlineData(100, 80, 10, 20, 30, 15, 9, 19, 32, 17)]
    [InlineData(100, 80, 0, 0, 20, 20, 0, 0, 21, 21)]
    [InlineData(100, 80, 90, 70, 10, 10, 89, 69, 11, 11)]
    // Most of the raster shows: kept whole.
    [InlineData(100, 80, 5, 5, 90, 70, 0, 0, 100, 80)]
    // Nothing shows: one clear pixel.
    [InlineData(100, 80, 0, 0, 0, 0, 0, 0, 1, 1)]
    public void The_kept_part_is_the_box_around_what_shows_unless_that_is_most_of_it(
        int width, int height, int x, int y, int w, int h, int keptX, int keptY, int keptW, int keptH)
    {
        Assert.Equal((keptX, keptY, keptW, keptH), PictureTextureCache.ShownPart(Raster(width, height, x, y, w, h), width, height));
    }

    [Fact]
    public void A_faint_pixel_counts_as_showing_and_only_a_raster_with_no_clear_or_faint_pixel_is_opaque()
    {
        var faint = Raster(100, 100, 50, 50, 1, 1, alpha: 1);
        Assert.Equal((49, 49, 3, 3), PictureTextureCache.ShownPart(faint, 100, 100));
        Assert.False(PictureTextureCache.IsOpaque(faint));
        Assert.True(PictureTextureCache.IsOpaque(Raster(10, 10, 0, 0, 10, 10)));
        var almost = Raster(10, 10, 0, 0, 10, 10);
        almost[^1] = 254;
        Assert.False(PictureTextureCache.IsOpaque(almost));
    }

    public static TheoryData<bool, bool, float, float, float, float> Draws => new()
    {
        // flipX, flipY, shown part (x, y, width, height in 0..1)
        { false, false, 0f, 0f, 1f, 1f },
        { true, false, 0f, 0f, 1f, 1f },
        { false, true, 0f, 0f, 1f, 1f },
        { true, true, 0f, 0f, 1f, 1f },
        { false, false, 0f, 0f, 0.35f, 1f }, // a bar filled a third: cuts through the kept part
        { true, false, 0.2f, 0.1f, 0.5f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Every_kept_pixel_lands_where_it_would_in_the_whole_picture(bool flipX, bool flipY, float sx, float sy, float sw, float sh)
    {
        // A 200x120 raster keeping x 30..70, y 40..100, drawn at 2.5x with the pivot at a third.
        var placed = new PlacedTexture(new Texture2D { Width = 40, Height = 60 }, 30, 40, 200, 120);
        var shown = new Rect(sx, sy, sw, sh);
        var size = new Vector2(sw * 200 * 2.5f, sh * 120 * 2.5f);
        var origin = new Vector2((flipX ? 2f / 3f : 1f / 3f) * size.X, (flipY ? 0.75f : 0.25f) * size.Y);

        var keptSize = size;
        var keptOrigin = origin;
        var anyShown = RaylibRenderer.KeptPart(placed, shown, flipX, flipY, ref keptSize, ref keptOrigin, out var source);

        var wholeSource = new Rectangle(sx * 200, sy * 120, sw * 200, sh * 120);
        var checkedPixels = 0;
        for (var v = 40.5f; v < 100; v += 3f)
            for (var u = 30.5f; u < 70; u += 3f)
            {
                var inShown = u >= wholeSource.X && u <= wholeSource.X + wholeSource.Width && v >= wholeSource.Y && v <= wholeSource.Y + wholeSource.Height;
                if (!inShown) continue;
                Assert.True(anyShown);
                var whole = OnScreen(u, v, wholeSource, size, origin, flipX, flipY);
                var kept = OnScreen(u - 30, v - 40, source, keptSize, keptOrigin, flipX, flipY);
                Assert.Equal(whole.X, kept.X, 3);
                Assert.Equal(whole.Y, kept.Y, 3);
                checkedPixels++;
            }
        Assert.Equal(checkedPixels > 0, anyShown);
    }

    [Fact]
    public void A_shown_part_outside_what_is_kept_draws_nothing()
    {
        var placed = new PlacedTexture(new Texture2D { Width = 40, Height = 60 }, 30, 40, 200, 120);
        var size = new Vector2(20, 120);
        var origin = Vector2.Zero;
        Assert.False(RaylibRenderer.KeptPart(placed, new Rect(0, 0, 0.1f, 1f), false, false, ref size, ref origin, out _));
    }

    /// <summary>Where a texel lands relative to the pivot, as raylib draws a source rectangle into a rectangle of this size.</summary>
    private static Vector2 OnScreen(float u, float v, Rectangle source, Vector2 size, Vector2 origin, bool flipX, bool flipY)
    {
        var fx = (u - source.X) / source.Width;
        var fy = (v - source.Y) / source.Height;
        if (flipX) fx = 1 - fx;
        if (flipY) fy = 1 - fy;
        return new Vector2(fx * size.X - origin.X, fy * size.Y - origin.Y);
    }
}
