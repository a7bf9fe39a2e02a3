using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The game's regular and bold faces, each rasterised at a few base sizes; a draw uses the
/// smallest base at least as big as the text so glyphs are only ever scaled down a little.
/// Sizes given to it are em sizes in pixels. The glyph atlases are rasterised on worker threads
/// from when the window starts to open (<see cref="PrepareInBackground"/>); the first draw at a size
/// only uploads its atlas.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] BaseSizes = { 16, 24, 32, 48, 64, 96, 128 };
    private static readonly int[] Codepoints = BuildCodepoints();
    /// <summary>Raylib's own padding around TrueType glyphs in an atlas.</summary>
    private const int GlyphPadding = 4;

    private static readonly object Gate = new();
    private static Task<Faces>? _faces;
    private static readonly ConcurrentDictionary<(bool bold, int size), Task<Atlas?>> Prepared = new();

    private readonly Faces _found;
    private readonly Dictionary<(bool bold, int size), Loaded> _loaded = new();

    public FontSet()
    {
        _found = FindFaces().GetAwaiter().GetResult();
        if (_found.files[0] == null)
            Debug.LogWarning($"No TrueType font found for \"{FontLocator.Family}\"; texts use raylib's built-in font.");
        else
            Debug.Log($"Font: {_found.files[0]} / {_found.files[1] ?? _found.files[0]}");
    }

    public static IReadOnlyList<int> LoadedCodepoints => Codepoints;

    /// <summary>
    /// Finds the faces and rasterises every base size of both on worker threads (no GL: an atlas is
    /// uploaded on the main thread when its size is first drawn). The task ends when all are made.
    /// Raylib notes every tall glyph (capitals with accents) as a warning, though they fit: keep its
    /// log at errors until then.
    /// </summary>
    public static Task PrepareInBackground()
    {
        var faces = FindFaces();
        var jobs = new List<Task>();
        foreach (var bold in new[] { false, true })
            foreach (var size in BaseSizes)
                jobs.Add(Prepared.GetOrAdd((bold, size), key => faces.ContinueWith(f => Rasterise(f.Result, key.bold, key.size),
                    CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)));
        return Task.WhenAll(jobs);
    }

    /// <summary>Looks for the faces and reads them on a worker thread (fontconfig is a process of its own); call before the window opens.</summary>
    public static void FindInBackground() => _ = FindFaces();

    private static Task<Faces> FindFaces()
    {
        lock (Gate) return _faces ??= Task.Run(() =>
        {
            var faces = new Faces();
            for (var i = 0; i < 2; i++)
            {
                faces.files[i] = FontLocator.Find(i == 1);
                if (faces.files[i] != null) faces.linePerEm[i] = FontFaceMetrics.LineHeightPerEm(faces.files[i]!);
                if (faces.files[i] != null)
                    try { faces.data[i] = File.ReadAllBytes(faces.files[i]!); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { faces.files[i] = null; }
            }
            return faces;
        });
    }

    public void Draw(string text, Vector2 topLeft, float emPixels, Raylib_cs.Color color, bool bold)
    {
        if (string.IsNullOrEmpty(text) || emPixels <= 0f) return;
        var (font, size) = Pick(emPixels, bold, drawn: true);
        // Whole pixels keep the glyph atlas from smearing.
        RaylibApi.DrawTextEx(font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, 0f, color);
    }

    public Vector2 Measure(string text, float emPixels, bool bold)
    {
        if (emPixels <= 0f) return Vector2.Zero;
        var (font, size) = Pick(emPixels, bold, drawn: false);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var m = RaylibApi.MeasureTextEx(font, text, size, 0f);
        return new Vector2(m.X, Math.Max(m.Y, size));
    }

    // Measuring needs only the glyphs; the atlas goes to the GPU when text of that size is first drawn.
    private (Font font, float size) Pick(float emPixels, bool bold, bool drawn)
    {
        var face = bold && _found.files[1] != null ? 1 : 0;
        var file = _found.files[face];
        var lineSize = emPixels * _found.linePerEm[face];
        if (file == null) return (RaylibApi.GetFontDefault(), lineSize);
        var baseSize = BaseSizes[^1];
        foreach (var s in BaseSizes)
            if (s >= lineSize * 0.95f) { baseSize = s; break; }
        var key = (face == 1, baseSize);
        if (!_loaded.TryGetValue(key, out var loaded))
        {
            var atlas = Prepared.TryRemove(key, out var prepared) ? prepared.GetAwaiter().GetResult() : RasteriseQuietly(key.Item1, baseSize);
            if (atlas == null)
            {
                Debug.LogWarning($"Font \"{file}\" could not be loaded at {baseSize} px; using raylib's built-in font.");
                loaded = new Loaded(RaylibApi.GetFontDefault(), null);
            }
            else loaded = new Loaded(atlas.Font(), atlas);
            _loaded[key] = loaded;
        }
        if (drawn && loaded.atlas is { } pending)
        {
            loaded = new Loaded(pending.Upload(loaded.font), null);
            _loaded[key] = loaded;
        }
        return (loaded.font, lineSize);
    }

    private Atlas? RasteriseQuietly(bool bold, int size)
    {
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        try { return Rasterise(_found, bold, size); }
        finally { RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    /// <summary>The glyphs and their atlas image as raylib's font loading makes them, without the GL texture.</summary>
    private static unsafe Atlas? Rasterise(Faces faces, bool bold, int size)
    {
        var face = bold && faces.files[1] != null ? 1 : 0;
        if (faces.data[face] is not { } data) return null;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
            glyphs = RaylibApi.LoadFontData(bytes, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = RaylibApi.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
        // Drawing and measuring read only the atlas and the metrics: each glyph's own bitmap goes
        // (several megabytes at the big sizes, held for the whole session).
        for (var i = 0; i < Codepoints.Length; i++)
        {
            RaylibApi.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Atlas(glyphs, recs, AlphaAtlas.FromGrayAlpha(image), size);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);      // Latin-1 supplement and Latin Extended-A ("º" is 0xBA)
        // Cyrillic, less the combining signs (U+0483-U+0489) that have no advance of their own.
        for (var c = 0x400; c <= 0x4FF; c++) if (c is < 0x483 or > 0x489) list.Add(c);
        // Euro sign and the typographic punctuation that translated texts use.
        list.AddRange(new[] { 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 });
        return list.ToArray();
    }

    public void Dispose()
    {
        var builtIn = RaylibApi.GetFontDefault();
        foreach (var (font, atlas) in _loaded.Values)
        {
            if (atlas != null) atlas.Free();
            else if (font.Texture.Id != builtIn.Texture.Id) RaylibApi.UnloadFont(font);
        }
        _loaded.Clear();
        ReleasePrepared();
    }

    /// <summary>
    /// Frees the atlases made in the background that no text has needed yet (tens of megabytes for
    /// the big sizes): a size first needed later is rasterised then, on the main thread, as it used to be.
    /// </summary>
    public static void ReleasePrepared()
    {
        foreach (var key in Prepared.Keys)
            if (Prepared.TryRemove(key, out var prepared))
                try { prepared.GetAwaiter().GetResult()?.Free(); }
                catch (Exception e) { Debug.LogWarning($"A font atlas failed to rasterise: {e.Message}"); }
    }

    private sealed class Faces
    {
        public readonly string?[] files = new string?[2];
        public readonly byte[]?[] data = new byte[]?[2];
        public readonly float[] linePerEm = { FontFaceMetrics.DefaultLinePerEm, FontFaceMetrics.DefaultLinePerEm };
    }

    private readonly record struct Loaded(Font font, Atlas? atlas);

    private sealed unsafe class Atlas(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image, int size)
    {
        /// <summary>
        /// The font as raylib's LoadFontEx gives it, with the built-in font's texture standing in for
        /// its own: enough to measure (raylib measures nothing with a font that has no texture).
        /// </summary>
        public Font Font() => new()
        {
            BaseSize = size, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding, Recs = recs, Glyphs = glyphs,
            Texture = RaylibApi.GetFontDefault().Texture,
        };

        /// <summary>The atlas becomes the font's texture (main thread: GL).</summary>
        public Font Upload(Font font)
        {
            font.Texture = AlphaAtlas.Upload(image);
            RaylibApi.UnloadImage(image);
            if (font.Texture.Id != 0) RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            else Debug.LogWarning($"A font atlas of {size} px could not be uploaded; its texts do not show.");
            return font;
        }

        public void Free()
        {
            RaylibApi.UnloadImage(image);
            RaylibApi.UnloadFontData(glyphs, Codepoints.Length);
            RaylibApi.MemFree(recs);
        }
    }
}
