using System.Collections.Concurrent;
using Quillmere.Server.Service.Storage;

namespace Quillmere.Server.Service.Api;

/// <summary>
/// Sessions found in the store, kept until they expire, so a request does not read its session again.
/// A session is never ended early (only expired ones are removed), so a kept one answers as the store
/// would; an expired one is always looked up again. Only tickets the store knows are kept, so made-up
/// tickets cost no memory, and the whole cache is dropped when it reaches its bound.
/// </summary>
public sealed class SessionCache(IGameStore store)
{
    private const int MaxSessions = 200_000;
    private readonly ConcurrentDictionary<string, SessionRow> _sessions = new(StringComparer.Ordinal);

    public int Count => _sessions.Count;

    /// <summary>The session of a ticket hash; null when the store holds none.</summary>
    public async ValueTask<SessionRow?> FindAsync(string tokenHash, long nowMs)
    {
        if (_sessions.TryGetValue(tokenHash, out var kept))
        {
            if (kept.Expires > nowMs)
                return kept;
            _sessions.TryRemove(tokenHash, out _);
        }
        var session = await store.FindSessionAsync(tokenHash);
        if (session is not null && session.Expires > nowMs)
        {
            if (_sessions.Count >= MaxSessions)
                _sessions.Clear();
            _sessions[tokenHash] = session;
        }
        return session;
    }
}
