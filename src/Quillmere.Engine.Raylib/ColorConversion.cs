/*
 * Turns the engine's colour into raylib's by way of four channel bytes.
 */
namespace Quillmere.Engine.Raylib;

internal static class ColorConversion
{
    public static Raylib_cs.Color ToRaylib(this Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
