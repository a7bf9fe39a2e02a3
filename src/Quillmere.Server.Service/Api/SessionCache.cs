using System.Collections.Concurrent;

namespace Quillmere.Server.Service;

/// <summary>
/// Sessions found in the store, kept so a request does not read its session every time. A kept session
/// is read again once it is <see cref="RecheckAfter"/> old, so one ended by another process (a ban, a
/// revoke) stops working there within that time; this process drops the player's sessions at once.
/// An expired one is always looked up again; one due for its recheck while the store does not answer is still taken. Only tickets the store knows are kept, so made-up
/// tickets cost no memory, and the whole cache is dropped when it reaches its bound.
/// </summary>
public sealed class SessionCache(IGameStore store, TimeProvider clock)
{
    public static readonly TimeSpan RecheckAfter = TimeSpan.FromSeconds(5);
    private const int MaxSessions = 200_000;
    private readonly ConcurrentDictionary<string, Kept> _sessions = new(StringComparer.Ordinal);

    private sealed record Kept(SessionRow Session, long CheckedTimestamp);

    public int Count => _sessions.Count;

    /// <summary>The session of a ticket hash; null when the store holds none.</summary>
    public async ValueTask<SessionRow?> FindAsync(string tokenHash, long nowMs)
    {
        var stale = default(Kept);
        if (_sessions.TryGetValue(tokenHash, out var kept))
        {
            if (kept.Session.Expires > nowMs && clock.GetElapsedTime(kept.CheckedTimestamp) < RecheckAfter)
                return kept.Session;
            if (kept.Session.Expires > nowMs) stale = kept;
            else _sessions.TryRemove(tokenHash, out _);
        }
        SessionRow? session;
        try
        {
            session = await store.FindSessionAsync(tokenHash);
        }
        catch (StoreUnavailableException) when (stale is not null)
        {
            // The recheck is for ends written elsewhere; while the store does not answer none can be,
            // so a session it confirmed before still holds (reads kept in memory go on answering).
            return stale.Session;
        }
        if (session is null) _sessions.TryRemove(tokenHash, out _);
        if (session is not null && session.Expires > nowMs)
        {
            if (_sessions.Count >= MaxSessions)
                _sessions.Clear();
            _sessions[tokenHash] = new Kept(session, clock.GetTimestamp());
        }
        return session;
    }

    /// <summary>Forgets the player's sessions (after they were ended in the store).</summary>
    public void DropPlayer(long playerSeq)
    {
        foreach (var (hash, kept) in _sessions)
            if (kept.Session.PlayerSeq == playerSeq)
                _sessions.TryRemove(hash, out _);
    }
}
