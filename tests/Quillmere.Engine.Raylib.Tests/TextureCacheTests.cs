using Raylib_cs;

namespace Quillmere.Engine.Desktop.Tests;

/// <summary>The picture texture cache's budget, with uploads counted instead of sent to a GPU.</summary>
[Collection("Scene")] // changes the content folder that other tests read
public class TextureCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cache-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousRoot = ContentPaths.root;
    private readonly SvgRasterizer _rasterizer = new();
    private readonly HashSet<uint> _live = new();
    private uint _nextId = 1;

    public TextureCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "art"));
        ContentPaths.root = _folder;
        File.WriteAllText(Path.Combine(_folder, "art", "dot.svg"),
            "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><circle cx='5' cy='5' r='4' fill='#F7C948'/></svg>");
    }

    public void Dispose()
    {
        _rasterizer.Dispose();
        ContentPaths.root = _previousRoot;
        Directory.Delete(_folder, recursive: true);
    }

    private PictureTextureCache Cache(long budget) => new(_rasterizer, budget,
        upload: (_, w, h) => { var id = _nextId++; _live.Add(id); return new Texture2D { Id = id, Width = w, Height = h }; },
        unload: t => Assert.True(_live.Remove(t.Id), $"texture {t.Id} unloaded twice"));

    private static Picture Dot => Picture.Get("dot.svg");

    [Fact]
    public void Resizing_through_many_sizes_stays_within_the_budget_and_frees_what_it_drops()
    {
        const long budget = 4 * 256 * 256 * 4; // four 256-pixel textures
        var cache = Cache(budget);
        for (var size = 100; size <= 600; size += 3) // a window dragged bigger, frame by frame
        {
            cache.BeginFrame();
            Assert.NotNull(cache.Get(Dot, size, size));
            Assert.True(cache.Bytes <= Math.Max(budget, (long)PictureTextureCache.Quantize(size) * PictureTextureCache.Quantize(size) * 4),
                $"{cache.Bytes} bytes held at {size} px");
        }
        Assert.Equal(cache.Count, _live.Count); // every dropped texture was unloaded
        cache.Dispose();
        Assert.Empty(_live);
    }

    [Fact]
    public void The_least_recently_drawn_size_goes_first_and_nothing_drawn_this_frame_goes()
    {
        const long one = 64 * 64 * 4;
        var cache = Cache(3 * one);
        cache.BeginFrame();
        var a = cache.Get(Dot, 64, 64)!.Value;
        var b = cache.Get(Dot, 64, 60)!.Value;
        var c = cache.Get(Dot, 64, 56)!.Value;
        cache.BeginFrame();
        cache.Get(Dot, 64, 64); // a is fresh again: b is now the oldest
        cache.Get(Dot, 64, 52);
        Assert.Contains(a.Id, _live);
        Assert.DoesNotContain(b.Id, _live);
        Assert.Contains(c.Id, _live);

        // One frame drawing more than the budget keeps all of it until a later frame.
        cache.BeginFrame();
        var drawn = new[] { 48, 44, 40, 36, 32 }.Select(h => cache.Get(Dot, 64, h)!.Value.Id).ToList();
        Assert.All(drawn, id => Assert.Contains(id, _live));
        Assert.True(cache.Bytes > cache.Budget);
        cache.BeginFrame();
        cache.Get(Dot, 64, 28);
        Assert.True(cache.Bytes <= cache.Budget);
    }

    [Fact]
    public void Sizes_that_round_to_the_same_step_share_one_texture()
    {
        var cache = Cache(PictureTextureCache.DefaultBudgetBytes);
        cache.BeginFrame();
        var first = cache.Get(Dot, 200.2f, 100.1f)!.Value;
        var again = cache.Get(Dot, 203.9f, 103.5f)!.Value;
        Assert.Equal(first.Id, again.Id);
        Assert.Equal(1, cache.Rasterisations);
    }

    [Fact]
    public void A_picture_that_cannot_be_drawn_is_tried_once()
    {
        var cache = Cache(PictureTextureCache.DefaultBudgetBytes);
        var missing = Picture.Get("not-there.svg");
        using var log = Debug.Capture();
        Assert.Null(cache.Get(missing, 50, 50));
        Assert.Null(cache.Get(missing, 80, 80));
        Assert.True(cache.Knows(missing, 128, 128));
        Assert.Equal(1, cache.Rasterisations);
        Assert.Single(log.Texts(LogLevel.Warning));
    }
}
