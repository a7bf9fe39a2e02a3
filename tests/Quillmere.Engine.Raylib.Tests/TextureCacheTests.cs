/*
 * Tests PictureTextureCache with a real rasteriser but with upload and unload replaced by
 * delegates that only do bookkeeping. Cache builds each cache over the fixture's shared fields:
 * _live holds the ids uploaded and not yet unloaded, and _uploaded holds the pixels of each id.
 * Tests mark frames with BeginFrame, ask for textures with Get or StartInBackground, and compare
 * the cache's own counts with _live. The content root is process-wide, so it is saved first and
 * restored in Dispose.
 */
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>The picture texture cache's budget, with uploads counted instead of sent to a GPU.</summary>
[Collection("Process-wide")] // changes the content folder that other tests read
public class TextureCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cache-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousRoot = ContentPaths.root;
    private readonly SvgRasterizer _rasterizer = new();
    private readonly HashSet<uint> _live = new();
    /// <summary>
    /// Ids only go up and are not reused, so an id missing from _live means that very texture was
    /// unloaded.
    /// </summary>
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

    /// <summary>
    /// Copies of the pixels, kept after unloading too, so that two textures can be compared later.
    /// </summary>
    private readonly Dictionary<uint, byte[]> _uploaded = new();

    /// <summary>
    /// Caches made in one test share the id counter and _live, so counts of _live cover them all.
    /// </summary>
    private PictureTextureCache Cache(long budget, int idleFrames = PictureTextureCache.DefaultIdleFrames) => new(_rasterizer, budget,
        upload: (pixels, w, h) => { var id = _nextId++; _live.Add(id); _uploaded[id] = pixels.ToArray(); return new Texture2D { Id = id, Width = w, Height = h }; },
        unload: t => Assert.True(_live.Remove(t.Id), $"texture {t.Id} unloaded twice"),
        idleFrames: idleFrames);

    [Fact]
    public void A_texture_no_frame_draws_for_a_while_is_released_well_under_the_budget_and_one_still_shown_is_kept()
    {
        // The budget of 1 GiB is far above what three small textures need, so only the idle limit
        // can release one here.
        var cache = Cache(budget: 1L << 30, idleFrames: 100);
        cache.BeginFrame();
        var once = cache.Get(Dot, 64, 64)!.Value;     // shown once, then never again
        var drawn = cache.Get(Dot, 32, 32)!.Value;    // drawn every frame
        var copied = cache.Get(Dot, 48, 48)!.Value;   // on screen through a copy of an earlier frame
        // 300 frames are three times the idle limit, so a texture last used before the loop is
        // well past it.
        for (var frame = 0; frame < 300; frame++)
        {
            cache.BeginFrame();
            cache.Get(Dot, 32, 32);
            // Touch alone must keep the texture alive, though no Get asks for it during these
            // frames.
            cache.Touch(Dot, 48, 48);
        }
        Assert.DoesNotContain(once.Id, _live);
        Assert.Contains(drawn.Id, _live);
        Assert.Contains(copied.Id, _live);
        Assert.Equal(2, cache.Count);
        // (1,024 + 2,304) * 4 = 13,312 bytes, at four bytes a pixel.
        Assert.Equal((32L * 32 + 48 * 48) * 4, cache.Bytes);

        // Asked for again, it is made again.
        cache.BeginFrame();
        Assert.NotNull(cache.Get(Dot, 64, 64));
        Assert.Equal(3, cache.Count);
        cache.Dispose();
        Assert.Empty(_live);
    }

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
            // One texture can exceed the budget by itself: 600 * 600 * 4 is 1,440,000 bytes
            // against 1,048,576. It is being drawn and cannot be dropped, so the limit is the
            // larger of the two.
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
        // The three heights take 16,384 + 15,360 + 14,336 = 46,080 of 49,152 bytes, so all fit at
        // first.
        var a = cache.Get(Dot, 64, 64)!.Value;
        var b = cache.Get(Dot, 64, 60)!.Value;
        var c = cache.Get(Dot, 64, 56)!.Value;
        cache.BeginFrame();
        cache.Get(Dot, 64, 64); // a is fresh again: b is now the oldest
        // These 13,312 bytes go over the budget. Dropping b's 15,360 is enough, so c stays
        // although it was not drawn this frame either.
        cache.Get(Dot, 64, 52);
        Assert.Contains(a.Id, _live);
        Assert.DoesNotContain(b.Id, _live);
        Assert.Contains(c.Id, _live);

        // One frame drawing more than the budget keeps all of it until a later frame.
        cache.BeginFrame();
        // The heights add up to 200, so these need 64 * 200 * 4 = 51,200 bytes, more than the
        // budget even with everything older dropped.
        var drawn = new[] { 48, 44, 40, 36, 32 }.Select(h => cache.Get(Dot, 64, h)!.Value.Id).ToList();
        Assert.All(drawn, id => Assert.Contains(id, _live));
        Assert.True(cache.Bytes > cache.Budget);
        cache.BeginFrame();
        // The textures of the frame before are no longer protected, so this request brings the
        // cache back under its budget.
        cache.Get(Dot, 64, 28);
        Assert.True(cache.Bytes <= cache.Budget);
    }

    [Fact]
    public void Sizes_that_round_to_the_same_step_share_one_texture()
    {
        var cache = Cache(PictureTextureCache.DefaultBudgetBytes);
        cache.BeginFrame();
        var first = cache.Get(Dot, 200.2f, 100.1f)!.Value;
        // Both the width and the height must fall in the same step as before for the texture to be
        // shared.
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
        // This size was never asked for: a failure is remembered for the picture as a whole.
        Assert.True(cache.Knows(missing, 128, 128));
        // The failed attempt is counted, and the second Get did not try again.
        Assert.Equal(1, cache.Rasterisations);
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    // Waits (without a deadline that a loaded machine could miss) until the workers are done.
    private static void TakeAll(PictureTextureCache cache)
    {
        while (cache.InFlight > 0)
        {
            // Zero means that no worker had finished within the wait, so the loop pauses and asks
            // again.
            if (cache.TakeFinished(TimeSpan.FromSeconds(10)) == 0) Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_picture_rasterised_in_the_background_gets_the_same_texture_as_one_drawn_at_once()
    {
        var cache = Cache(PictureTextureCache.DefaultBudgetBytes);
        Assert.True(cache.StartInBackground(Dot, 96, 64));
        Assert.False(cache.StartInBackground(Dot, 96, 64)); // already on its way
        Assert.True(cache.IsInFlight(Dot, 96, 64));
        TakeAll(cache);
        Assert.True(cache.Knows(Dot, 96, 64));
        Assert.False(cache.StartInBackground(Dot, 96, 64)); // held now

        // Read after TakeAll, so this finds the texture already uploaded and does not wait for a
        // worker.
        var inBackground = cache.Get(Dot, 96, 64)!.Value.Id;
        var direct = Cache(PictureTextureCache.DefaultBudgetBytes).Get(Dot, 96, 64)!.Value.Id;
        Assert.Equal(_uploaded[direct], _uploaded[inBackground]);
        Assert.Equal(2, _live.Count); // one texture each: the background one was not made twice
    }

    [Fact]
    public void A_draw_that_needs_a_picture_still_on_its_way_waits_for_it_instead_of_rasterising_again()
    {
        var cache = Cache(PictureTextureCache.DefaultBudgetBytes);
        cache.BeginFrame();
        Assert.True(cache.StartInBackground(Dot, 128, 128));
        Assert.NotNull(cache.Get(Dot, 128, 128));
        Assert.Equal(0, cache.InFlight);
        // The background work is the one rasterisation counted; the draw added none.
        Assert.Equal(1, cache.Rasterisations);
        // Get already took the result, so nothing is left in the queue to be uploaded a second
        // time.
        Assert.Equal(0, cache.TakeFinished(TimeSpan.FromSeconds(1)));
        Assert.Single(_live);
    }

    [Fact]
    public void Background_pictures_are_uploaded_within_the_frame_budget_and_the_rest_wait_for_later_frames()
    {
        var cache = Cache(PictureTextureCache.DefaultBudgetBytes);
        var sizes = new[] { 40, 44, 48, 52, 56, 60 };
        // The loop below waits until every worker is done but takes nothing, so all six results
        // are ready and only the time budget limits the next call.
        foreach (var size in sizes) Assert.True(cache.StartInBackground(Dot, size, size));
        while (sizes.Any(size => cache.IsInFlight(Dot, size, size) && !Finished(cache, size))) Thread.Sleep(5);
        // No time at all: still one upload a frame, so the queue always moves.
        Assert.Equal(1, cache.TakeFinished(TimeSpan.Zero));
        // A finished picture still counts as in flight until it is taken, so five remain.
        Assert.Equal(sizes.Length - 1, cache.InFlight);
        TakeAll(cache);
        Assert.All(sizes, size => Assert.True(cache.Knows(Dot, size, size)));
        Assert.Equal(sizes.Length, _live.Count);
    }

    // A worker is done when a draw would not wait; the cache only says whether it is still held back.
    private static bool Finished(PictureTextureCache cache, int size) => cache.IsFinished(Dot, size, size);

    [Fact]
    public void A_missing_picture_asked_for_in_the_background_is_marked_broken_once()
    {
        var cache = Cache(PictureTextureCache.DefaultBudgetBytes);
        var missing = Picture.Get("not-there-either.svg");
        using var log = Debug.Capture();
        // The start succeeds even though the file is missing; the failure shows only when the
        // worker's result is taken.
        Assert.True(cache.StartInBackground(missing, 50, 50));
        TakeAll(cache);
        Assert.True(cache.Knows(missing, 80, 80));
        // Refused at another size as well, since the whole picture is now marked broken.
        Assert.False(cache.StartInBackground(missing, 80, 80));
        Assert.Null(cache.Get(missing, 50, 50));
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Disposing_with_pictures_on_their_way_waits_for_the_workers_and_leaves_no_texture()
    {
        var cache = Cache(PictureTextureCache.DefaultBudgetBytes);
        for (var size = 200; size < 400; size += 40) cache.StartInBackground(Dot, size, size);
        // Takes at most one of the five, so Dispose can meet uploaded textures and unfinished work
        // together.
        cache.TakeFinished(TimeSpan.Zero);
        cache.Dispose();
        Assert.Empty(_live);
        Assert.Equal(0, cache.InFlight);
    }
}
