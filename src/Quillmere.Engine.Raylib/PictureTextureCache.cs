using Raylib_cs;

namespace Quillmere.Engine.Desktop;

/// <summary>
/// Textures of pictures rasterised at the size they are drawn, least recently used first out once
/// the byte budget is exceeded, so resizing the window or scaling a sprite never piles up memory.
/// Textures drawn in the current frame are never evicted (the draw batch still refers to them).
/// </summary>
internal sealed class PictureTextureCache : IDisposable
{
    public const long DefaultBudgetBytes = 256L * 1024 * 1024;
    public const int MaxSide = 4096;

    private readonly SvgRasterizer _rasterizer;
    private readonly Func<byte[], int, int, Texture2D> _upload;
    private readonly Action<Texture2D> _unload;
    private readonly Dictionary<Key, LinkedListNode<Entry>> _entries = new();
    private readonly LinkedList<Entry> _recency = new(); // most recent first
    private readonly HashSet<string> _broken = new();
    private long _frame;

    public PictureTextureCache(SvgRasterizer rasterizer, long budgetBytes = DefaultBudgetBytes,
        Func<byte[], int, int, Texture2D>? upload = null, Action<Texture2D>? unload = null)
    {
        _rasterizer = rasterizer;
        Budget = budgetBytes;
        _upload = upload ?? Upload;
        _unload = unload ?? Raylib.UnloadTexture;
    }

    public long Budget { get; }
    public long Bytes { get; private set; }
    public int Count => _entries.Count;
    public int Rasterisations { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>The picture's texture at (about) the given pixel size, or null when it cannot be drawn.</summary>
    public Texture2D? Get(Picture picture, float widthPixels, float heightPixels)
    {
        if (_broken.Contains(picture.path)) return null;
        var key = new Key(picture.path, Quantize(widthPixels), Quantize(heightPixels));
        if (_entries.TryGetValue(key, out var node))
        {
            node.Value.lastFrame = _frame;
            _recency.Remove(node);
            _recency.AddFirst(node);
            return node.Value.texture;
        }
        return Store(key, _rasterizer.Rasterize(picture, key.width, key.height));
    }

    /// <summary>Whether a draw at this (already rounded) size needs no rasterising: held, or known to be broken.</summary>
    public bool Knows(Picture picture, int width, int height) =>
        _broken.Contains(picture.path) || _entries.ContainsKey(new Key(picture.path, width, height));

    /// <summary>Takes pixels rasterised elsewhere for a rounded size; null marks the picture as broken.</summary>
    public void Add(Picture picture, int width, int height, byte[]? pixels)
    {
        var key = new Key(picture.path, width, height);
        if (_broken.Contains(picture.path) || _entries.ContainsKey(key)) return;
        Store(key, pixels);
    }

    private Texture2D? Store(Key key, byte[]? pixels)
    {
        Rasterisations++;
        if (pixels == null) { _broken.Add(key.path); return null; }
        var texture = _upload(pixels, key.width, key.height);
        var entry = new Entry(key, texture, (long)key.width * key.height * 4) { lastFrame = _frame };
        _entries[key] = _recency.AddFirst(entry);
        Bytes += entry.bytes;
        Evict();
        return texture;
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

    private static unsafe Texture2D Upload(byte[] pixels, int width, int height)
    {
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private void Evict()
    {
        var node = _recency.Last;
        while (Bytes > Budget && node != null)
        {
            var previous = node.Previous;
            if (node.Value.lastFrame != _frame)
            {
                _unload(node.Value.texture);
                Bytes -= node.Value.bytes;
                _entries.Remove(node.Value.key);
                _recency.Remove(node);
            }
            node = previous;
        }
    }

    public void Dispose()
    {
        foreach (var entry in _recency) _unload(entry.texture);
        _recency.Clear();
        _entries.Clear();
        Bytes = 0;
    }

    private readonly record struct Key(string path, int width, int height);

    private sealed class Entry(Key key, Texture2D texture, long bytes)
    {
        public Key key { get; } = key;
        public Texture2D texture { get; } = texture;
        public long bytes { get; } = bytes;
        public long lastFrame { get; set; }
    }
}
