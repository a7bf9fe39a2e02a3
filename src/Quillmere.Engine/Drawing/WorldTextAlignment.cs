namespace Quillmere.Engine;

/// <summary>Where a world text sits horizontally against its object's position.</summary>
public enum WorldTextAlignment
{
    Left,
    Center,
    Right,
}
