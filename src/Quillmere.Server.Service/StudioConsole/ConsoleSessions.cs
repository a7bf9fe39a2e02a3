using System.Collections.Concurrent;
using Quillmere.Server.Service.Api;
using Quillmere.Server.Service.Security;

namespace Quillmere.Server.Service.StudioConsole;

/// <summary>
/// Signed-in console sessions, kept in this process only (a restart signs everyone out). The cookie
/// carries a random token; only its hash is kept. Each session has its own CSRF token.
/// </summary>
public sealed class ConsoleSessions
{
    public const string CookieName = "quillmere_console";
    public const string CsrfField = "csrf";
    public const string CsrfHeader = "X-CSRF-Token";

    private readonly ConcurrentDictionary<string, Session> _sessions = new();
    private readonly ConsoleSettings _settings;
    private readonly TimeProvider _clock;
    private readonly FixedWindowLimiter _perAddress;
    // However many addresses try, the key is not guessed at more than a slow walk.
    private readonly FixedWindowLimiter _overall;

    public ConsoleSessions(ConsoleSettings settings, TimeProvider clock)
    {
        _settings = settings;
        _clock = clock;
        _perAddress = new FixedWindowLimiter(clock, settings.SignInAttemptsPerMinute, TimeSpan.FromMinutes(1));
        _overall = new FixedWindowLimiter(clock, settings.SignInAttemptsPerMinute * 10, TimeSpan.FromMinutes(1));
    }

    public sealed class Session
    {
        public required string Id { get; init; }
        public required string Csrf { get; init; }
        public required DateTimeOffset Started { get; init; }
        public DateTimeOffset LastSeen { get; set; }
        public string? Flash { get; set; }
    }

    public int Count => _sessions.Count;

    /// <summary>False when this address (or everyone together) has tried too often this minute.</summary>
    public bool TryCountAttempt(HttpContext http, out TimeSpan retryAfter)
    {
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!_perAddress.TryAcquire(address, out retryAfter))
            return false;
        return _overall.TryAcquire("*", out retryAfter);
    }

    /// <summary>Starts a session and sets its cookie.</summary>
    public Session SignIn(HttpContext http)
    {
        Sweep();
        var token = Tokens.NewTicket();
        var now = _clock.GetUtcNow();
        var session = new Session { Id = Tokens.NewId(), Csrf = Tokens.NewTicket(), Started = now, LastSeen = now };
        _sessions[Tokens.Hash(token)] = session;
        http.Response.Cookies.Append(CookieName, token, Cookie(http));
        return session;
    }

    public void SignOut(HttpContext http)
    {
        if (http.Request.Cookies.TryGetValue(CookieName, out var token) && token is not null)
            _sessions.TryRemove(Tokens.Hash(token), out _);
        http.Response.Cookies.Delete(CookieName, Cookie(http));
    }

    /// <summary>The caller's live session, or null (unknown, idle too long, or too old).</summary>
    public Session? Find(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(CookieName, out var token) || string.IsNullOrEmpty(token) || token.Length > 128)
            return null;
        var hash = Tokens.Hash(token);
        if (!_sessions.TryGetValue(hash, out var session))
            return null;
        var now = _clock.GetUtcNow();
        if (now - session.LastSeen > _settings.IdleTimeout || now - session.Started > _settings.MaxLifetime)
        {
            _sessions.TryRemove(hash, out _);
            return null;
        }
        session.LastSeen = now;
        return session;
    }

    public static bool CsrfMatches(Session session, string? given) =>
        !string.IsNullOrEmpty(given) && Tokens.SecretEquals(given, session.Csrf);

    private static CookieOptions Cookie(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/console",
        IsEssential = true,
    };

    private void Sweep()
    {
        var now = _clock.GetUtcNow();
        foreach (var (hash, session) in _sessions)
            if (now - session.LastSeen > _settings.IdleTimeout || now - session.Started > _settings.MaxLifetime)
                _sessions.TryRemove(hash, out _);
    }
}
