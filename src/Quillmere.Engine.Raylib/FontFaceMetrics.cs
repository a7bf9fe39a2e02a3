using System.Buffers.Binary;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Reads how tall a line is per em from a TrueType file (hhea ascender - descender over head's
/// units per em). Raylib sizes fonts by that line height; the game sizes text by the em.
/// </summary>
internal static class FontFaceMetrics
{
    public const float DefaultLinePerEm = 1.164f; // DejaVu Sans

    public static float LineHeightPerEm(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var head = FindTable(data, "head");
            var hhea = FindTable(data, "hhea");
            if (head < 0 || hhea < 0 || head + 20 > data.Length || hhea + 8 > data.Length) return DefaultLinePerEm;
            var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
            var ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            var descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            var ratio = unitsPerEm > 0 ? (ascender - descender) / (float)unitsPerEm : 0f;
            return ratio is > 0.5f and < 3f ? ratio : DefaultLinePerEm;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return DefaultLinePerEm;
        }
    }

    private static int FindTable(byte[] data, string tag)
    {
        if (data.Length < 12) return -1;
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > data.Length) return -1;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
        }
        return -1;
    }
}
