using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Engine.Desktop;

/// <summary>
/// A glyph atlas as a one-channel texture read back as white with that channel as alpha. Raylib
/// makes atlases gray and alpha with the gray always white, so half of every texel says nothing;
/// the GL driver keeps its copy of every atlas drawn (tens of megabytes at the big sizes), so this
/// halves them. Sampled, both give the same colour. Where the GL call is missing, null: the caller
/// uploads the atlas as it is.
/// </summary>
internal static unsafe class AlphaAtlas
{
    private const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;
    private static bool _looked;

    public static Texture2D? Upload(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1 || !FindGl()) return null;
        var texels = image.Width * image.Height;
        var grayAlpha = (byte*)image.Data;
        var alpha = (byte*)NativeMemory.Alloc((nuint)texels);
        try
        {
            for (var i = 0; i < texels; i++)
            {
                if (grayAlpha[2 * i] != 255) return null;
                alpha[i] = grayAlpha[2 * i + 1];
            }
            var single = new Raylib_cs.Image { Data = alpha, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var texture = Raylib.LoadTextureFromImage(single);
            if (texture.Id == 0) return null;
            var swizzle = stackalloc int[] { One, One, One, Red };
            Rlgl.EnableTexture(texture.Id);
            _texParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
            return texture;
        }
        finally
        {
            NativeMemory.Free(alpha);
        }
    }

    // The GL library the window's context came from (GLFW opened it already).
    private static bool FindGl()
    {
        if (_looked) return _texParameteriv != null;
        _looked = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        if (NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var call))
            _texParameteriv = (delegate* unmanaged<int, int, int*, void>)call;
        return _texParameteriv != null;
    }
}
