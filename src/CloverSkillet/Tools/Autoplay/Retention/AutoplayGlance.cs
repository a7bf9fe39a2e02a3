using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Holds a step back until the same screen has been in view for a while (a player reads it before tapping).</summary>
public sealed class AutoplayGlance(float seconds)
{
    private object? _seen;
    private float _since;

    /// <summary>True once <paramref name="shown"/> (null: nothing to look at) has stayed the same for the glance's time.</summary>
    public bool Ready(object? shown)
    {
        if (shown is null)
        {
            _seen = null;
            return false;
        }
        if (!ReferenceEquals(shown, _seen))
        {
            _seen = shown;
            _since = Time.unscaledTime;
        }
        return Time.unscaledTime - _since >= seconds;
    }
}
