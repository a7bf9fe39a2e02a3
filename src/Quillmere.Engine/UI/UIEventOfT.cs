/*
 * Keeps its one-argument callbacks in an array that adding and removing replace rather than
 * change, so a raise already under way finishes with the listeners it started with.
 */
namespace Quillmere.Engine;

/// <summary>An event with one argument (a new value, a chosen index); same rules as <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        // Searching from the end takes off the latest copy: after adding A, B, A, removing A
        // leaves A, B.
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var copy = new List<Action<T>>(_listeners);
        copy.RemoveAt(i);
        _listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogError($"UI event listener failed: {e}"); }
        }
    }
}
