using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Keys for one property of one object in a clip. <see cref="path"/> "" is the animator's own object;
/// "Head/Mouth" is a descendant found by child names. Numeric values are kept as Vector4 so every
/// numeric track blends the same way.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Ease[] _eases;
    private readonly Sprite?[]? _sprites;

    internal AnimationTrack(string path, AnimatedProperty property, float[] times, Vector4[] values, Ease[] eases, Sprite?[]? sprites)
    {
        this.path = path;
        this.property = property;
        pathParts = path.Length == 0 ? Array.Empty<string>() : path.Split('/');
        _times = times;
        _values = values;
        _eases = eases;
        _sprites = sprites;
    }

    public string path { get; }
    public AnimatedProperty property { get; }
    public int keyCount => _times.Length;
    public float KeyTime(int index) => _times[index];
    internal string[] pathParts { get; }

    internal bool isStep => property is AnimatedProperty.Sprite or AnimatedProperty.Active;

    /// <summary>Blended numeric value at a clip time.</summary>
    internal Vector4 Evaluate(float t)
    {
        var last = _times.Length - 1;
        if (last == 0 || t <= _times[0]) return _values[0];
        if (t >= _times[last]) return _values[last];
        var i = Segment(t);
        var span = _times[i + 1] - _times[i];
        if (span <= 0f) return _values[i + 1];
        var u = Easing.Apply(_eases[i], (t - _times[i]) / span);
        return Vector4.Lerp(_values[i], _values[i + 1], u);
    }

    /// <summary>Index of the key in force at a clip time for a switching track (the first key before it starts).</summary>
    internal int StepIndex(float t)
    {
        var last = _times.Length - 1;
        if (t < _times[0]) return 0;
        if (t >= _times[last]) return last;
        var i = Segment(t);
        // Several keys at one time: the latest of them wins.
        while (i + 1 <= last && _times[i + 1] <= t) i++;
        return i;
    }

    internal Sprite? SpriteAt(int index) => _sprites![index];
    internal bool ActiveAt(int index) => _values[index].X > 0.5f;

    // Largest i with times[i] <= t, for times[0] <= t < times[last].
    private int Segment(float t)
    {
        int lo = 0, hi = _times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_times[mid] <= t) lo = mid; else hi = mid;
        }
        return lo;
    }
}
