/*
 * Holds an immutable colour and converts it to and from hex text and bytes. Parsing packs the
 * digits into one RRGGBBAA number and splits it into channels, while ToHex goes through ToBytes,
 * which rounds and limits each channel. Multiplying and WithAlpha do not clamp, so values outside
 * 0..1 can exist until then.
 */
using System.Globalization;

namespace Quillmere.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var c)) throw new FormatException($"Not a colour: \"{hex}\"");
        return c;
    }

    public static bool TryParseHex(string? hex, out Color color)
    {
        // A failed parse leaves white in the out value, not clear or black.
        color = white;
        if (string.IsNullOrEmpty(hex)) return false;
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // Short form doubles each digit: "F80" becomes "FF8800".
        if (s.Length == 3) s = string.Concat(s.Select(ch => new string(ch, 2)));
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so opaque FF is appended to give both forms the same layout:
        // FF8800 becomes FF8800FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public string ToHex()
    {
        var (R, G, B, A) = ToBytes();
        // Alpha is written only when its byte is below 255, so 0.999 also gives the short form.
        return A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
    }
}
