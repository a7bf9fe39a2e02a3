using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// A glyph atlas kept as one channel, its alpha, and drawn from a one-channel texture read back as
/// white with that alpha. Raylib makes atlases gray and alpha with the gray always white, so half of
/// every texel says nothing; the atlases waiting for their first draw and the GL driver's copy of
/// every atlas drawn (tens of megabytes at the big sizes) halve. Sampled, both give the same colour.
/// </summary>
internal static unsafe class AlphaAtlas
{
    private const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;
    private static int _looked;

    /// <summary>The atlas's alpha as a one-channel image (the gray-and-alpha one is freed); the image itself when its gray is not all white.</summary>
    public static Raylib_cs.Image FromGrayAlpha(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1 || image.Data == null) return image;
        var texels = image.Width * image.Height;
        var grayAlpha = (byte*)image.Data;
        for (var i = 0; i < texels; i++)
            if (grayAlpha[2 * i] != 255) return image;
        var alpha = (byte*)RaylibApi.MemAlloc((uint)texels);
        for (var i = 0; i < texels; i++) alpha[i] = grayAlpha[2 * i + 1];
        RaylibApi.UnloadImage(image);
        return new Raylib_cs.Image { Data = alpha, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>The texture of an atlas made by <see cref="FromGrayAlpha"/> (main thread: GL).</summary>
    public static Texture2D Upload(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayscale) return RaylibApi.LoadTextureFromImage(image);
        if (!FindGl()) return UploadAsGrayAlpha(image);
        var texture = RaylibApi.LoadTextureFromImage(image);
        if (texture.Id == 0) return texture;
        var swizzle = stackalloc int[] { One, One, One, Red };
        Rlgl.EnableTexture(texture.Id);
        _texParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return texture;
    }

    // Without the GL call, the texture is made gray and alpha again, as raylib makes it.
    private static Texture2D UploadAsGrayAlpha(Raylib_cs.Image image)
    {
        var texels = image.Width * image.Height;
        var grayAlpha = (byte*)NativeMemory.Alloc((nuint)texels * 2);
        try
        {
            var alpha = (byte*)image.Data;
            for (var i = 0; i < texels; i++)
            {
                grayAlpha[2 * i] = 255;
                grayAlpha[2 * i + 1] = alpha[i];
            }
            return RaylibApi.LoadTextureFromImage(new Raylib_cs.Image { Data = grayAlpha, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        }
        finally
        {
            NativeMemory.Free(grayAlpha);
        }
    }

    // The GL library the window's context came from (GLFW opened it already).
    private static bool FindGl()
    {
        if (_looked == 0)
        {
            _looked = 1;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var call))
                _texParameteriv = (delegate* unmanaged<int, int, int*, void>)call;
        }
        return _texParameteriv != null;
    }
}
