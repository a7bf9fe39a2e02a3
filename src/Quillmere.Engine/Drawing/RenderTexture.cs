namespace Quillmere.Engine;

/// <summary>
/// A picture that a <see cref="TextureCamera"/> draws the world into and a <see cref="CameraImage"/>
/// shows on the interface. Only its size lives here; the host keeps the pixels (a window holds a GPU
/// texture, a recording renderer writes down the draws it received for it).
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        this.name = name;
        Resize(width, height);
    }

    public string name { get; }

    /// <summary>
    /// Holds colours multiplied by their alpha, drawn over what is under it as such: a texture of
    /// interface pieces with soft edges (see <see cref="RenderCache"/>), faded by its tint's alpha.
    /// </summary>
    public bool premultiplied { get; init; }
    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Goes up on every change of size, so a host knows when to make its pixels again.</summary>
    public int version { get; private set; }

    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth < 1 || newHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"Render texture \"{name}\" needs a size of at least 1x1, not {newWidth}x{newHeight}.");
        // Huge sizes come only from a broken layout; keep the pixels a host allocates bounded.
        newWidth = Math.Min(newWidth, MaxSide);
        newHeight = Math.Min(newHeight, MaxSide);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        version++;
    }

    public const int MaxSide = 4096;

    public override string ToString() => $"{name} {width}x{height}";
}
