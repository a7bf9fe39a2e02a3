using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A picture placed in the world: its size in world units and its pivot (0,0 = bottom-left,
/// 1,1 = top-right). A sprite with no picture draws a plain rectangle of its tint.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(string name, Picture? picture, Vector2 size, Vector2? pivot = null)
    {
        this.name = name;
        this.picture = picture;
        this.size = size;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string name { get; }
    public Picture? picture { get; }
    public Vector2 size { get; }
    public Vector2 pivot { get; }

    /// <summary>A sprite of a picture at its native size over the given pixels per world unit.</summary>
    public static Sprite FromPicture(string relativePath, float pixelsPerUnit = DefaultPixelsPerUnit, Vector2? pivot = null)
    {
        var picture = Picture.Get(relativePath);
        return new Sprite(Path.GetFileNameWithoutExtension(relativePath), picture, picture.nativeSize / pixelsPerUnit, pivot);
    }

    /// <summary>A sprite of a picture at a chosen world size.</summary>
    public static Sprite FromPicture(string relativePath, Vector2 size, Vector2? pivot = null) =>
        new(Path.GetFileNameWithoutExtension(relativePath), Picture.Get(relativePath), size, pivot);

    public override string ToString() => name;
}
