namespace Quillmere.Runtime;

/// <summary>What a subscription needs to take its handler off again, whatever the handler's type.</summary>
public interface IEventSource
{
    void Remove(Delegate handler);
}

/// <summary>
/// A multicast event as a value, so an owner can keep the subscription and release it for its
/// listeners (<see cref="Subscriptions"/>). Handlers run in the order they were added; raise with
/// <c>source.handlers?.Invoke(...)</c>, which does nothing while nobody listens.
/// </summary>
public sealed class EventSource<T> : IEventSource where T : Delegate
{
    private T? _handlers;

    /// <summary>Every handler as one delegate, or null while nobody listens.</summary>
    public T? handlers => _handlers;

    public bool hasListeners => _handlers != null;

    public void Add(T handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = (T)Delegate.Combine(_handlers, handler);
    }

    public void Remove(T handler) => _handlers = (T?)Delegate.Remove(_handlers, handler);

    void IEventSource.Remove(Delegate handler)
    {
        if (handler is T typed) Remove(typed);
    }

    public void Clear() => _handlers = null;
}
