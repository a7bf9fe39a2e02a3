namespace Quillmere.Engine;

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>The transform's local position.</summary>
    Position,
    /// <summary>The transform's local scale.</summary>
    Scale,
    /// <summary>The transform's local rotation, degrees counter-clockwise.</summary>
    Rotation,
    /// <summary>The colour of the first <see cref="ITintable"/> on the target (a sprite renderer, a text, a UI graphic).</summary>
    Color,
    /// <summary>The sprite of the target's <see cref="SpriteRenderer"/>; keys switch, they never blend.</summary>
    Sprite,
    /// <summary>Whether the target object is active; keys switch.</summary>
    Active,
}
