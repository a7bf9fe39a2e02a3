/*
 * Tests SvgRasterizer on small pictures written to a temporary content folder and on the pictures
 * shipped with the game. The constructor points the process-wide content root at the temporary
 * folder and Dispose puts it back, so these tests must not run beside others that read content.
 * Tests of shipped art switch back to the earlier root themselves. Pixels are read as four bytes
 * each, in the order red, green, blue, alpha, with colour not multiplied by alpha.
 */
using SkiaSharp;
using Svg.Skia;

namespace Quillmere.Engine.Raylib.Tests;

[Collection("Process-wide")] // changes the content folder that other tests read
public class SvgRasterizerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "svg-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string? _previousRoot;

    public SvgRasterizerTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "art"));
        // Must be read before the next line overwrites it; Dispose and the shipped-art tests
        // depend on it.
        _previousRoot = ContentPaths.root;
        ContentPaths.root = _folder;
    }

    public void Dispose()
    {
        // Restored before the folder is deleted, so the root does not point at a folder that is
        // gone.
        ContentPaths.root = _previousRoot!;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Files go into the art folder under the content root, while Picture.Get takes a name relative
    /// to art.
    /// </summary>
    private Picture Write(string name, string svg)
    {
        File.WriteAllText(Path.Combine(_folder, "art", name), svg);
        return Picture.Get(name);
    }

    private static (byte r, byte g, byte b, byte a) At(Raster raster, int width, int x, int y)
    {
        var rgba = raster.Pixels;
        // Rows follow each other without padding. In a raster 16 wide, pixel (4, 8) starts at byte
        // (8 * 16 + 4) * 4 = 528.
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(16, 16)]
    [InlineData(100, 50)]
    [InlineData(333, 777)]
    public void A_picture_fills_the_asked_size_with_straight_alpha(int width, int height)
    {
        // The view box is square but two of the sizes are not, so the picture must stretch to fill
        // them without keeping its proportions. The size in the name gives each case its own file.
        var picture = Write($"half-{width}x{height}.svg",
            "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect x='0' y='0' width='5' height='10' fill='#E9573F' fill-opacity='0.5'/></svg>");
        using var rasterizer = new SvgRasterizer();
        using var pixels = rasterizer.Rasterize(picture, width, height);

        Assert.NotNull(pixels);
        Assert.Equal(width * height * 4, pixels!.Length);
        // Left half: tomato at half opacity, not darkened by premultiplication.
        var left = At(pixels, width, width / 4, height / 2);
        // Red 0xE9 is 233. Premultiplied by half opacity it would be about 117, far outside this
        // range.
        Assert.InRange(left.r, 0xE9 - 3, 0xE9 + 3);
        Assert.InRange(left.g, 0x57 - 3, 0x57 + 3);
        Assert.InRange(left.a, 120, 135);
        // Right half: empty.
        Assert.Equal(0, At(pixels, width, width * 3 / 4, height / 2).a);
    }

    [Fact]
    public void The_view_box_maps_onto_the_whole_raster()
    {
        // The rectangle fills a view box that starts at (100, 100). If that origin were ignored,
        // it would fall outside the 80x40 raster and the sampled points would be empty.
        var picture = Write("offset.svg",
            "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20' viewBox='100 100 40 20'><rect x='100' y='100' width='40' height='20' fill='#6CC5A1'/></svg>");
        using var rasterizer = new SvgRasterizer();
        using var pixels = rasterizer.Rasterize(picture, 80, 40)!;
        foreach (var (x, y) in new[] { (1, 1), (78, 1), (1, 38), (78, 38), (40, 20) })
            Assert.Equal(255, At(pixels, 80, x, y).a);
    }

    [Fact]
    public void A_missing_or_broken_picture_draws_nothing_and_is_reported_once()
    {
        var broken = Write("broken.svg", "<svg this is not xml");
        var missing = Picture.Get("nowhere/missing.svg");
        using var log = Debug.Capture();
        using var rasterizer = new SvgRasterizer();

        Assert.Null(rasterizer.Rasterize(broken, 10, 10));
        // A different size of the same broken picture must not add a second warning: the report is
        // per picture, not per size.
        Assert.Null(rasterizer.Rasterize(broken, 20, 20));
        Assert.Null(rasterizer.Rasterize(missing, 10, 10));
        Assert.Null(rasterizer.Rasterize(missing, 10, 10));

        var warnings = log.Texts(LogLevel.Warning).ToList();
        Assert.Single(warnings, w => w.Contains("broken.svg"));
        Assert.Single(warnings, w => w.Contains("missing.svg"));
    }

    [Fact]
    public void Every_shipped_picture_rasterises()
    {
        ContentPaths.root = _previousRoot!;
        var art = Path.Combine(ContentPaths.root, "art");
        Assert.True(Directory.Exists(art), $"no art folder at {art}");
        using var rasterizer = new SvgRasterizer();
        // Failures are gathered so that one run names all the bad pictures instead of stopping at
        // the first.
        var failures = new List<string>();
        foreach (var file in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(art, file);
            using var pixels = rasterizer.Rasterize(Picture.Get(relative), 48, 48);
            // Every fourth byte is alpha. A picture that rasterises but is wholly transparent
            // counts as a failure too.
            if (pixels == null || !pixels.Pixels.ToArray().Where((_, i) => i % 4 == 3).Any(a => a > 0)) failures.Add(relative);
        }
        Assert.Empty(failures);
    }

    // Straight from the parsed document, as the rasteriser drew before it kept only the recording.
    private static byte[] FromDocument(SKSvg svg, int width, int height)
    {
        var source = svg.Picture!;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        // Canvas transforms reach a point in reverse order: it is first moved to the origin, then
        // scaled. With a CullRect from 100 to 140 and a width of 80, x = 140 becomes 40 and then
        // 80. Swapping the two calls would shift by unscaled units.
        surface.Canvas.Scale(width / source.CullRect.Width, height / source.CullRect.Height);
        surface.Canvas.Translate(-source.CullRect.Left, -source.CullRect.Top);
        surface.Canvas.DrawPicture(source);
        var pixels = new byte[width * height * 4];
        unsafe
        {
            // The surface is premultiplied, so reading it as Unpremul converts to the straight
            // alpha that the rasteriser returns. The array is pinned while Skia writes to it.
            fixed (byte* p = pixels)
                Assert.True(surface.ReadPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, width * 4, 0, 0));
        }
        return pixels;
    }

    [Fact]
    public void Every_shipped_picture_draws_from_its_kept_recording_exactly_as_from_its_document()
    {
        ContentPaths.root = _previousRoot!;
        using var rasterizer = new SvgRasterizer();
        var art = Path.Combine(ContentPaths.root, "art");
        var differ = new List<string>();
        foreach (var file in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(art, file);
            using var svg = new SKSvg();
            Assert.NotNull(svg.Load(file));
            // One after the other at several sizes, as a session draws them.
            foreach (var (width, height) in new[] { (37, 61), (256, 256), (90, 90) })
            {
                using var kept = rasterizer.Rasterize(Picture.Get(relative), width, height);
                // Compared byte for byte with no tolerance; a picture that gives no raster is
                // listed as well.
                if (kept == null || !kept.Pixels.SequenceEqual(FromDocument(svg, width, height))) differ.Add($"{relative} at {width}x{height}");
            }
        }
        Assert.Empty(differ);
    }
}
