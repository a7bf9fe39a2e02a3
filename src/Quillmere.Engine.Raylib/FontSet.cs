using System.Numerics;
using Raylib_cs;

namespace Quillmere.Engine.Desktop;

/// <summary>
/// The game's regular and bold faces, each rasterised lazily at a few base sizes; a draw uses the
/// smallest base at least as big as the text so glyphs are only ever scaled down a little.
/// Sizes given to it are em sizes in pixels.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] BaseSizes = { 16, 24, 32, 48, 64, 96, 128 };
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string?[] _files = new string?[2];
    private readonly float[] _linePerEm = { FontFaceMetrics.DefaultLinePerEm, FontFaceMetrics.DefaultLinePerEm };
    private readonly Dictionary<(bool bold, int size), Font> _loaded = new();

    public FontSet()
    {
        for (var i = 0; i < 2; i++)
        {
            var bold = i == 1;
            _files[i] = FontLocator.Find(bold);
            if (_files[i] != null) _linePerEm[i] = FontFaceMetrics.LineHeightPerEm(_files[i]!);
        }
        if (_files[0] == null)
            Debug.LogWarning($"No TrueType font found for \"{FontLocator.Family}\"; texts use raylib's built-in font.");
        else
            Debug.Log($"Font: {_files[0]} / {_files[1] ?? _files[0]}");
    }

    public static IReadOnlyList<int> LoadedCodepoints => Codepoints;

    public void Draw(string text, Vector2 topLeft, float emPixels, Raylib_cs.Color color, bool bold)
    {
        if (string.IsNullOrEmpty(text) || emPixels <= 0f) return;
        var (font, size) = Pick(emPixels, bold);
        // Whole pixels keep the glyph atlas from smearing.
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, 0f, color);
    }

    public Vector2 Measure(string text, float emPixels, bool bold)
    {
        if (emPixels <= 0f) return Vector2.Zero;
        var (font, size) = Pick(emPixels, bold);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var m = Raylib.MeasureTextEx(font, text, size, 0f);
        return new Vector2(m.X, Math.Max(m.Y, size));
    }

    private (Font font, float size) Pick(float emPixels, bool bold)
    {
        var face = bold && _files[1] != null ? 1 : 0;
        var file = _files[face];
        var lineSize = emPixels * _linePerEm[face];
        if (file == null) return (Raylib.GetFontDefault(), lineSize);
        var baseSize = BaseSizes[^1];
        foreach (var s in BaseSizes)
            if (s >= lineSize * 0.95f) { baseSize = s; break; }
        var key = (face == 1, baseSize);
        if (!_loaded.TryGetValue(key, out var font))
        {
            // Raylib notes every tall glyph (capitals with accents) on standard output; they fit anyway.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = Raylib.LoadFontEx(file, baseSize, Codepoints, Codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsFontValid(font))
            {
                Debug.LogWarning($"Font \"{file}\" could not be loaded at {baseSize} px; using raylib's built-in font.");
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            _loaded[key] = font;
        }
        return (font, lineSize);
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
        var builtIn = Raylib.GetFontDefault();
        foreach (var font in _loaded.Values)
            if (font.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(font);
        _loaded.Clear();
    }
}
