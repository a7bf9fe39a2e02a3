namespace Quillmere.Engine;

/// <summary>The kind of argument an animation event passes to the operation it calls.</summary>
public enum AnimationEventParameter
{
    None,
    String,
    Int,
    Float,
}
