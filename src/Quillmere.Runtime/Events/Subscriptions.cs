namespace Quillmere.Runtime;

/// <summary>
/// The handlers one owner added to event sources; <see cref="Dispose"/> takes every one off again.
/// Components and manager assets keep one each, so no listener writes its unsubscribe by hand.
/// </summary>
public sealed class Subscriptions : IDisposable
{
    private readonly List<(IEventSource source, Delegate handler)> _held = new();

    public int count => _held.Count;

    /// <summary>Adds the handler unless this owner already holds it on that source, so a second call never doubles it.</summary>
    public void Listen<T>(EventSource<T> source, T handler) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (s, h) in _held)
            if (ReferenceEquals(s, source) && h.Equals(handler)) return;
        source.Add(handler);
        _held.Add((source, handler));
    }

    /// <summary>Takes one handler off before its owner ends (a listener that only listens for a while).</summary>
    public void Release<T>(EventSource<T> source, T handler) where T : Delegate
    {
        var i = _held.FindIndex(p => ReferenceEquals(p.source, source) && p.handler.Equals(handler));
        if (i < 0) return;
        _held.RemoveAt(i);
        source.Remove(handler);
    }

    public void Dispose()
    {
        // Last in, first out, as nested owners would undo them.
        for (var i = _held.Count - 1; i >= 0; i--) _held[i].source.Remove(_held[i].handler);
        _held.Clear();
    }
}
