using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Textures of pictures rasterised at the size they are drawn, least recently used first out once
/// the byte budget is exceeded, so resizing the window or scaling a sprite never piles up memory.
/// Textures drawn in the current frame are never evicted (the draw batch still refers to them).
/// </summary>
internal sealed class PictureTextureCache : IDisposable
{
    public const long DefaultBudgetBytes = 256L * 1024 * 1024;

    /// <summary>
    /// A texture no frame has drawn for this many frames goes (about 20 s at 30 frames a second):
    /// what a long session has shown once (every animal, food and wall at every size an animation
    /// passed through) must not stay held up to the budget.
    /// </summary>
    public const int DefaultIdleFrames = 600;

    // Idle textures are looked for once every this many frames; a walk of the recency list is not free.
    private const int IdleCheckEvery = 64;
    public const int MaxSide = 4096;

    /// <summary>A raster is cut down to what shows only when that leaves at most this share of its area.</summary>
    public const double CropWhenAtMost = 0.6;

    private readonly SvgRasterizer _rasterizer;
    private readonly TextureUpload _upload;
    private readonly Action<Texture2D> _unload;
    private readonly Dictionary<Key, LinkedListNode<Entry>> _entries = new();
    private readonly LinkedList<Entry> _recency = new(); // most recent first
    private readonly HashSet<string> _broken = new();
    // Rasters made on worker threads, by the key they will be held under (main thread only).
    private readonly Dictionary<Key, Task<Raster?>> _inFlight = new();
    private readonly List<Key> _finished = new();
    private long _frame;

    public PictureTextureCache(SvgRasterizer rasterizer, long budgetBytes = DefaultBudgetBytes,
        TextureUpload? upload = null, Action<Texture2D>? unload = null, int idleFrames = DefaultIdleFrames)
    {
        _rasterizer = rasterizer;
        Budget = budgetBytes;
        IdleFrames = idleFrames;
        _upload = upload ?? Upload;
        _unload = unload ?? RaylibApi.UnloadTexture;
    }

    public long Budget { get; }
    /// <summary>Frames a texture may go undrawn before it is released (0 keeps them up to the budget).</summary>
    public int IdleFrames { get; }
    public long Bytes { get; private set; }
    public int Count => _entries.Count;
    public int Rasterisations { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (IdleFrames > 0 && _frame % IdleCheckEvery == 0) ReleaseIdle();
    }

    /// <summary>Releases every texture not drawn in the last <see cref="IdleFrames"/> frames (least recent ones sit at the end).</summary>
    private void ReleaseIdle()
    {
        for (var node = _recency.Last; node != null && _frame - node.Value.lastFrame > IdleFrames;)
        {
            var previous = node.Previous;
            Release(node);
            node = previous;
        }
    }

    private void Release(LinkedListNode<Entry> node)
    {
        _unload(node.Value.placed.texture);
        Bytes -= node.Value.bytes;
        _entries.Remove(node.Value.key);
        _recency.Remove(node);
    }

    /// <summary>The picture's texture at (about) the given pixel size, or null when it cannot be drawn.</summary>
    public Texture2D? Get(Picture picture, float widthPixels, float heightPixels) => GetPlaced(picture, widthPixels, heightPixels)?.texture;

    /// <summary>
    /// The texture with where it sits in the picture's full raster, or null when it cannot be drawn.
    /// <paramref name="whole"/> asks for the full raster, never cut down (sliced pictures need their edges).
    /// </summary>
    public PlacedTexture? GetPlaced(Picture picture, float widthPixels, float heightPixels, bool whole = false)
    {
        if (_broken.Contains(picture.path)) return null;
        var key = new Key(picture.path, Quantize(widthPixels), Quantize(heightPixels), whole);
        if (_entries.TryGetValue(key, out var node))
        {
            node.Value.lastFrame = _frame;
            _recency.Remove(node);
            _recency.AddFirst(node);
            return node.Value.placed;
        }
        // On its way from a worker: wait for that one rather than rasterise it again.
        if (_inFlight.Remove(key, out var coming)) return Store(key, Result(coming, key));
        return Store(key, _rasterizer.Rasterize(picture, key.width, key.height));
    }

    /// <summary>Marks a held texture as drawn in this frame (it shows through a copy of an earlier frame).</summary>
    public void Touch(Picture picture, float widthPixels, float heightPixels, bool whole = false)
    {
        if (!_entries.TryGetValue(new Key(picture.path, Quantize(widthPixels), Quantize(heightPixels), whole), out var node)) return;
        node.Value.lastFrame = _frame;
        _recency.Remove(node);
        _recency.AddFirst(node);
    }

    /// <summary>Rasters started on worker threads whose textures are not made yet.</summary>
    public int InFlight => _inFlight.Count;

    /// <summary>Whether a raster of this (already rounded) size is being made on a worker thread.</summary>
    public bool IsInFlight(Picture picture, int width, int height, bool whole = false) =>
        _inFlight.ContainsKey(new Key(picture.path, width, height, whole));

    /// <summary>Whether a background raster of this size is done and waits only for its texture.</summary>
    public bool IsFinished(Picture picture, int width, int height, bool whole = false) =>
        _inFlight.TryGetValue(new Key(picture.path, width, height, whole), out var task) && task.IsCompleted;

    /// <summary>
    /// Starts rasterising on a worker thread at an already rounded size; false when the picture is
    /// held at that size, known to be broken or already on its way. <see cref="TakeFinished"/> or
    /// the first draw that needs it makes its texture.
    /// </summary>
    public bool StartInBackground(Picture picture, int width, int height, bool whole = false)
    {
        var key = new Key(picture.path, width, height, whole);
        if (_broken.Contains(picture.path) || _entries.ContainsKey(key) || _inFlight.ContainsKey(key)) return false;
        _inFlight[key] = Task.Run(() => _rasterizer.Rasterize(picture, width, height));
        return true;
    }

    /// <summary>
    /// Makes the textures of rasters finished on worker threads (main thread: GL), until
    /// <paramref name="budget"/> is spent, so a frame never stalls on many uploads. Returns how many.
    /// </summary>
    public int TakeFinished(TimeSpan budget)
    {
        if (_inFlight.Count == 0) return 0;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _finished.Clear();
        foreach (var (key, task) in _inFlight)
            if (task.IsCompleted) _finished.Add(key);
        var made = 0;
        foreach (var key in _finished)
        {
            if (made > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget) break;
            _inFlight.Remove(key, out var task);
            Store(key, Result(task!, key));
            made++;
        }
        return made;
    }

    private static Raster? Result(Task<Raster?> task, Key key)
    {
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Debug.LogWarning($"Picture \"{key.path}\" could not be rasterised at {key.width}x{key.height}: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether a draw at this (already rounded) size needs no rasterising: held, or known to be broken.</summary>
    public bool Knows(Picture picture, int width, int height, bool whole = false) =>
        _broken.Contains(picture.path) || _entries.ContainsKey(new Key(picture.path, width, height, whole));

    /// <summary>Takes (and disposes) pixels rasterised elsewhere for a rounded size; null marks the picture as broken.</summary>
    public void Add(Picture picture, int width, int height, Raster? pixels, bool whole = false)
    {
        var key = new Key(picture.path, width, height, whole);
        if (_broken.Contains(picture.path) || _entries.ContainsKey(key)) { pixels?.Dispose(); return; }
        Store(key, pixels);
    }

    // The raster goes once its texture is made.
    private PlacedTexture? Store(Key key, Raster? raster)
    {
        Rasterisations++;
        if (raster == null) { _broken.Add(key.path); return null; }
        Texture2D texture;
        bool opaque;
        int x, y, w, h;
        using (raster)
        {
            var pixels = raster.Pixels;
            (x, y, w, h) = key.whole ? (0, 0, key.width, key.height) : ShownPart(pixels, key.width, key.height);
            if (w == key.width && h == key.height) texture = _upload(pixels, w, h);
            else
            {
                using var part = Cut(pixels, key.width, x, y, w, h);
                texture = _upload(part.Pixels, w, h);
            }
            opaque = IsOpaque(pixels);
        }
        var placed = new PlacedTexture(texture, x, y, key.width, key.height, opaque);
        var entry = new Entry(key, placed, (long)w * h * 4) { lastFrame = _frame };
        _entries[key] = _recency.AddFirst(entry);
        Bytes += entry.bytes;
        Evict();
        return placed;
    }

    /// <summary>
    /// The part of an RGBA raster to keep: the box around every pixel that is not fully clear, grown
    /// by one clear pixel so filtering at its edge blends with clear as it did in the whole raster;
    /// the whole raster when that box is most of it. A raster with nothing in it keeps one pixel.
    /// </summary>
    internal static (int x, int y, int width, int height) ShownPart(ReadOnlySpan<byte> pixels, int width, int height)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var row = 0; row < height; row++)
        {
            var start = row * width * 4 + 3;
            var first = -1;
            for (var col = 0; col < width; col++)
                if (pixels[start + col * 4] != 0) { first = col; break; }
            if (first < 0) continue;
            var last = first;
            for (var col = width - 1; col > first; col--)
                if (pixels[start + col * 4] != 0) { last = col; break; }
            if (row < y0) y0 = row;
            y1 = row;
            if (first < x0) x0 = first;
            if (last > x1) x1 = last;
        }
        if (x1 < 0) return (0, 0, 1, 1);
        x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(width - 1, x1 + 1); y1 = Math.Min(height - 1, y1 + 1);
        var w = x1 - x0 + 1;
        var h = y1 - y0 + 1;
        return (long)w * h > CropWhenAtMost * width * height ? (0, 0, width, height) : (x0, y0, w, h);
    }

    /// <summary>True when every pixel is fully covered: such a picture needs no blending with what is under it.</summary>
    internal static bool IsOpaque(ReadOnlySpan<byte> pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    private static Raster Cut(ReadOnlySpan<byte> pixels, int fullWidth, int x, int y, int width, int height)
    {
        var part = new Raster(width, height);
        var to = part.Pixels;
        for (var row = 0; row < height; row++)
            pixels.Slice(((y + row) * fullWidth + x) * 4, width * 4).CopyTo(to.Slice(row * width * 4));
        return part;
    }

    /// <summary>
    /// Rounds a drawn size up to a step of about 1/16 of its octave (at least 4 px), so an
    /// animated scale reuses a few textures instead of rasterising every frame.
    /// </summary>
    public static int Quantize(float pixels)
    {
        var n = (int)MathF.Ceiling(Math.Clamp(pixels, 1f, MaxSide));
        var step = 4;
        if (n > 64) step = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n) / 16;
        return Math.Min(MaxSide, (n + step - 1) / step * step);
    }

    private static unsafe Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height)
    {
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RaylibApi.LoadTextureFromImage(image);
            RaylibApi.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private void Evict()
    {
        var node = _recency.Last;
        while (Bytes > Budget && node != null)
        {
            var previous = node.Previous;
            if (node.Value.lastFrame != _frame) Release(node);
            node = previous;
        }
    }

    public void Dispose()
    {
        // Workers still drawing use the rasteriser, which is disposed after this.
        foreach (var task in _inFlight.Values)
            try { task.Result?.Dispose(); }
            catch (AggregateException) { } // nothing left to show it in
        _inFlight.Clear();
        foreach (var entry in _recency) _unload(entry.placed.texture);
        _recency.Clear();
        _entries.Clear();
        Bytes = 0;
    }

    /// <summary>Makes a texture of RGBA pixels (main thread: GL).</summary>
    public delegate Texture2D TextureUpload(ReadOnlySpan<byte> rgba, int width, int height);

    private readonly record struct Key(string path, int width, int height, bool whole);

    private sealed class Entry(Key key, PlacedTexture placed, long bytes)
    {
        public Key key { get; } = key;
        public PlacedTexture placed { get; } = placed;
        public long bytes { get; } = bytes;
        public long lastFrame { get; set; }
    }
}
