namespace Quillmere.Engine;

/// <summary>
/// A named state of a controller, playing one clip. When the clip ends the state moves on to
/// <see cref="next"/> if it has one; otherwise it loops if the clip loops, or holds the clip's last frame.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, string? next)
    {
        this.name = name;
        this.clip = clip;
        this.next = next;
    }

    public string name { get; }
    /// <summary>The clip played; none is a still state of length 0.</summary>
    public AnimationClip? clip { get; }
    public string? next { get; }
    public float length => clip?.length ?? 0f;
    public bool loops => next == null && clip != null && clip.isLooping && clip.length > 0f;

    public override string ToString() => name;
}
