/*
 * Checks how PictureTextureCache.Quantize turns a drawn size in pixels into a texture size:
 * rounded up in steps that widen as sizes grow, within 4 to 4096, so that a changing size keeps
 * landing on the same few values.
 */
namespace Quillmere.Engine.Raylib.Tests;

public class TextureSizeTests
{
    [Theory]
    [InlineData(0.2f, 4)]
    [InlineData(1f, 4)]
    [InlineData(5f, 8)]
    [InlineData(64f, 64)]
    [InlineData(65f, 72)]
    [InlineData(128f, 128)]
    [InlineData(129f, 144)]
    [InlineData(300f, 320)]
    [InlineData(1000f, 1024)]
    [InlineData(100000f, 4096)]
    public void Drawn_sizes_round_up_to_a_small_step(float pixels, int expected) =>
        Assert.Equal(expected, PictureTextureCache.Quantize(pixels));

    [Fact]
    public void A_rounded_size_never_falls_short_and_stays_within_an_eighth_above()
    {
        for (var px = 1f; px <= 4096f; px += 0.75f)
        {
            var q = PictureTextureCache.Quantize(px);
            var n = (int)MathF.Ceiling(px);
            Assert.True(q >= n, $"{px} -> {q}");
            Assert.True(q - n < Math.Max(4, n / 8f), $"{px} -> {q}");
        }
    }

    [Fact]
    public void A_sprite_scaling_smoothly_uses_few_distinct_textures()
    {
        // A squash from 200 to 260 px over 60 frames, as an eat animation does.
        var sizes = Enumerable.Range(0, 60).Select(i => PictureTextureCache.Quantize(200f + i)).Distinct().Count();
        // From 200 to 259 px the results are 208, 224, 240, 256 and 288, which is exactly five.
        Assert.True(sizes <= 5, $"{sizes} textures for one squash");
    }
}
