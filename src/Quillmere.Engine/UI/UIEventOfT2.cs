/*
 * Calls two-argument listeners from an array that is swapped for a new one on each add or remove,
 * never edited in place.
 */
namespace Quillmere.Engine;

/// <summary>An event with two arguments (a drag's start and end); same rules as <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T1, T2>
{
    private Action<T1, T2>[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T1, T2> listener)
    {
        // Null cannot have been added, so removing it gives -1 and changes nothing, like an
        // unknown listener.
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var copy = new List<Action<T1, T2>>(_listeners);
        copy.RemoveAt(i);
        _listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T1 a, T2 b)
    {
        // The field is read once here, so clearing it from a listener does not cut this raise
        // short.
        foreach (var l in _listeners)
        {
            try { l(a, b); }
            catch (Exception e) { Debug.LogError($"UI event listener failed: {e}"); }
        }
    }
}
