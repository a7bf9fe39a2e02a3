namespace Quillmere.Engine;

/// <summary>Shape of the motion from one key to the next. The ease belongs to the key the segment starts at.</summary>
public enum Ease
{
    Linear,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutQuad,
    SmoothStep,
    OutBack,
    /// <summary>Holds the key's value until the next key.</summary>
    Hold,
}
