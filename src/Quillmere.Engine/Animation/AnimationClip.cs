/*
 * Builds a clip through chained Add calls, each of which checks its input, appends to a list and
 * returns the same clip. The typed track methods differ in how they turn a key's value into a
 * Vector4, then share one private Add; the event overloads share a private AddEvent that keeps
 * time order. After each change the list is copied to a new array, and those arrays are what
 * Animator walks during playback.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A timed animation: keyed tracks on the animator's object or its descendants, and events that
/// call named operations at clip times. Built once in content code, shared by every animator.
/// <code>
/// new AnimationClip("Fall", 0.35f)
///     .AddPosition("", (0f, new Vector2(0, 6), Ease.InCubic), (0.35f, Vector2.Zero))
///     .AddEvent(0.3f, "CheckForCollision")
///     .AddEvent(0.35f, "FoodInCenter");
/// </code>
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Tolerance for rounding in computed times: with a length of 0.35, a key at 0.35005 is
    /// accepted and stored as 0.35, while 0.3502 throws.
    /// </summary>
    private const float TimeSlack = 1e-4f;

    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    /// <summary>
    /// Replaced whole, not edited in place, so a loop already holding the old array keeps a stable
    /// set.
    /// </summary>
    private AnimationTrack[] _trackArray = Array.Empty<AnimationTrack>();
    private AnimationEvent[] _eventArray = Array.Empty<AnimationEvent>();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animation clip needs a name.", nameof(name));
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), $"Clip \"{name}\" needs a length of 0 seconds or more, got {length}.");
        this.name = name;
        this.length = length;
        isLooping = loop;
    }

    public string name { get; }
    /// <summary>Seconds.</summary>
    public float length { get; }
    public bool isLooping { get; }
    public IReadOnlyList<AnimationTrack> tracks => _tracks;
    /// <summary>In the order they fire: by time, then in the order added.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    internal AnimationTrack[] trackArray => _trackArray;
    internal AnimationEvent[] eventArray => _eventArray;

    public AnimationClip AddPosition(string path, params Keyframe<Vector2>[] keys) =>
        Add(path, AnimatedProperty.Position, keys, static v => new Vector4(v.X, v.Y, 0, 0));

    public AnimationClip AddScale(string path, params Keyframe<Vector2>[] keys) =>
        Add(path, AnimatedProperty.Scale, keys, static v => new Vector4(v.X, v.Y, 0, 0));

    /// <summary>Local rotation in degrees, counter-clockwise; values blend as numbers, so 0 to 360 is a full turn.</summary>
    public AnimationClip AddRotation(string path, params Keyframe<float>[] keys) =>
        Add(path, AnimatedProperty.Rotation, keys, static v => new Vector4(v, 0, 0, 0));

    /// <summary>
    /// Components are stored as given; Animator clamps the blended result to 0..1 when it applies
    /// it.
    /// </summary>
    public AnimationClip AddColor(string path, params Keyframe<Color>[] keys) =>
        Add(path, AnimatedProperty.Color, keys, static c => new Vector4(c.r, c.g, c.b, c.a));

    /// <summary>Sprite swaps of the target's sprite renderer; null shows nothing.</summary>
    public AnimationClip AddSprite(string path, params Keyframe<Sprite?>[] keys)
        => Add(path, AnimatedProperty.Sprite, keys, static _ => Vector4.Zero, keepSprites: true);

    /// <summary>Turns the target object on or off at the key times.</summary>
    public AnimationClip AddActive(string path, params Keyframe<bool>[] keys) =>
        Add(path, AnimatedProperty.Active, keys, static on => new Vector4(on ? 1 : 0, 0, 0, 0));

    public AnimationClip AddEvent(float time, string functionName) =>
        AddEvent(new AnimationEvent(CheckEventTime(time, functionName), functionName, AnimationEventParameter.None, null, 0, 0f));

    /// <summary>
    /// Dispatch prefers an operation taking a string and falls back to one without parameters.
    /// </summary>
    public AnimationClip AddEvent(float time, string functionName, string parameter) =>
        AddEvent(new AnimationEvent(CheckEventTime(time, functionName), functionName, AnimationEventParameter.String, parameter, 0, 0f));

    public AnimationClip AddEvent(float time, string functionName, int parameter) =>
        AddEvent(new AnimationEvent(CheckEventTime(time, functionName), functionName, AnimationEventParameter.Int, null, parameter, 0f));

    public AnimationClip AddEvent(float time, string functionName, float parameter) =>
        AddEvent(new AnimationEvent(CheckEventTime(time, functionName), functionName, AnimationEventParameter.Float, null, 0, parameter));

    private AnimationClip AddEvent(AnimationEvent e)
    {
        // Keep clip order: after every event at the same or an earlier time.
        var at = _events.Count;
        while (at > 0 && _events[at - 1].time > e.time) at--;
        // Animator fires with a cursor that stops at the first later event, so order matters. With
        // events at 0.1, 0.3 and 0.3, a new one at 0.2 goes to index 1 and one at 0.3 to index 3.
        _events.Insert(at, e);
        _eventArray = _events.ToArray();
        return this;
    }

    private float CheckEventTime(float time, string functionName)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException($"An event of clip \"{name}\" needs an operation name.", nameof(functionName));
        return CheckTime(time, $"event \"{functionName}\"");
    }

    private float CheckTime(float time, string what)
    {
        if (!float.IsFinite(time) || time < -TimeSlack || time > length + TimeSlack)
            throw new ArgumentOutOfRangeException(nameof(time), $"The {what} of clip \"{name}\" is at {time} s, outside the clip's 0 to {length} s.");
        // Pulls slack back into range. Animator tolerates only 1e-5 when firing, so an event left
        // at 0.00005 past the end would not fire.
        return Math.Clamp(time, 0f, length);
    }

    private AnimationClip Add<T>(string path, AnimatedProperty property, Keyframe<T>[] keys, Func<T, Vector4> toVector, bool keepSprites = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys is null || keys.Length == 0) throw new ArgumentException($"The {property} track on \"{path}\" of clip \"{name}\" has no keys.", nameof(keys));
        var times = new float[keys.Length];
        var values = new Vector4[keys.Length];
        var eases = new Ease[keys.Length];
        var sprites = keepSprites ? new Sprite?[keys.Length] : null;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            times[i] = CheckTime(k.time, $"{property} key {i} on \"{path}\"");
            // Ascending order is needed by the track's binary search. Equal times pass and make a
            // jump: with keys at 0, 0.2, 0.2 and 0.4, evaluating at 0.2 gives the third key's
            // value.
            if (i > 0 && times[i] < times[i - 1])
                throw new ArgumentException($"The {property} keys on \"{path}\" of clip \"{name}\" go back in time (key {i} at {k.time} s).", nameof(keys));
            values[i] = toVector(k.value);
            // A key's ease shapes the blend from that key to the next one.
            eases[i] = k.ease;
            // Sprites cannot blend, so they travel beside the zero vectors under the same index; a
            // null value stays null.
            if (sprites != null) sprites[i] = k.value as Sprite;
        }
        // Reached only when every key has passed, so a rejected track leaves the clip unchanged.
        _tracks.Add(new AnimationTrack(path, property, times, values, eases, sprites));
        _trackArray = _tracks.ToArray();
        return this;
    }

    public override string ToString() => $"{name} ({length:0.###} s{(isLooping ? ", loops" : "")})";
}
