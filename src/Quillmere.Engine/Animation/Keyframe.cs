namespace Quillmere.Engine;

/// <summary>
/// One key of a track: a value at a clip time, and the ease of the segment that starts here.
/// Tuples convert to keys, so clips read as <c>(0f, start, Ease.OutBack), (0.35f, end)</c>.
/// </summary>
public readonly record struct Keyframe<T>(float time, T value, Ease ease = Ease.Linear)
{
    public static implicit operator Keyframe<T>((float time, T value) key) => new(key.time, key.value);
    public static implicit operator Keyframe<T>((float time, T value, Ease ease) key) => new(key.time, key.value, key.ease);
}
