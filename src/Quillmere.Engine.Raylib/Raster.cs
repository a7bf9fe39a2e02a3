using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Straight-alpha RGBA pixels, row by row from the top, in native memory. A raster lives only until
/// its texture is made; kept off the collector's large-object heap, where rasters coming and going
/// left tens of megabytes of holes, its pages go back to the system when it is disposed.
/// </summary>
public sealed unsafe class Raster : IDisposable
{
    private byte* _data;

    public Raster(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _data = (byte*)NativeMemory.Alloc((nuint)Length);
    }

    public int Width { get; }
    public int Height { get; }
    public int Length => Width * Height * 4;

    public Span<byte> Pixels
    {
        get
        {
            ObjectDisposedException.ThrowIf(_data == null, this);
            return new Span<byte>(_data, Length);
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    // A raster dropped without Dispose (a failed upload) still gives its memory back.
    ~Raster() => Free();

    private void Free()
    {
        var data = _data;
        _data = null;
        if (data != null) NativeMemory.Free(data);
    }
}
