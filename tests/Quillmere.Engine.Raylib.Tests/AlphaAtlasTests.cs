/*
 * Checks AlphaAtlas.FromGrayAlpha with small gray-alpha images built by GrayAlpha in native
 * memory. A fully white image must come back as a single channel, while one with an off-white
 * texel must come back unchanged. Each test unloads only the returned image, in a finally block.
 */
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>Glyph atlases kept as their alpha only: nothing is lost, and an atlas that is not plain white is left alone.</summary>
public unsafe class AlphaAtlasTests
{
    private static Raylib_cs.Image GrayAlpha(int width, int height, Func<int, (byte gray, byte alpha)> texel)
    {
        // Two bytes a texel, gray first. raylib's own allocator is used because UnloadImage later
        // frees this block.
        var data = (byte*)RaylibApi.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < width * height; i++) (data[2 * i], data[2 * i + 1]) = texel(i);
        return new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    [Fact]
    public void A_white_atlas_keeps_every_alpha_in_one_channel()
    {
        var alpha = AlphaAtlas.FromGrayAlpha(GrayAlpha(5, 3, i => (255, (byte)(i * 17))));
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, alpha.Format);
            Assert.Equal((5, 3), (alpha.Width, alpha.Height));
            // The alphas run from 0 to 14 * 17 = 238, so they fit a byte and differ for each
            // texel.
            for (var i = 0; i < 15; i++) Assert.Equal(i * 17, ((byte*)alpha.Data)[i]);
        }
        finally
        {
            RaylibApi.UnloadImage(alpha);
        }
    }

    [Fact]
    public void An_atlas_with_any_gray_that_is_not_white_stays_gray_and_alpha()
    {
        var atlas = GrayAlpha(4, 4, i => (i == 9 ? (byte)254 : (byte)255, 80));
        var kept = AlphaAtlas.FromGrayAlpha(atlas);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, kept.Format);
            // Both images share one buffer here, so unloading both would free it twice.
            Assert.True(kept.Data == atlas.Data);
        }
        finally
        {
            RaylibApi.UnloadImage(kept);
        }
    }
}
