
namespace Quillmere.Server.Service;

/// <summary>
/// Signed-in console sessions, kept in the database so every process sharing it knows them (and a
/// restart signs no one out). The cookie carries a random token; only its hash is stored. Each
/// session has its own CSRF token and belongs to one operator, whose current role it reads.
/// </summary>
public sealed class ConsoleSessions(ConsoleSettings settings, TimeProvider clock, ISharedStateStore store, SharedCounts counts)
{
    public const string CookieName = "quillmere_console";
    public const string CsrfField = "csrf";
    public const string CsrfHeader = "X-CSRF-Token";

    // Seen-time is written at most this often: a page view costs one read, not a write as well.
    private static readonly TimeSpan TouchEvery = TimeSpan.FromSeconds(30);
    private long _lastSweep;

    public sealed class Session
    {
        public required string Id { get; init; }
        public required string Csrf { get; init; }
        public required DateTimeOffset Started { get; init; }
        public DateTimeOffset LastSeen { get; set; }
        public string? Flash { get; set; }
        /// <summary>The operator's name as they spell it; what the audit log records.</summary>
        public string Operator { get; init; } = "";
        public string OperatorNorm { get; init; } = "";
        public OperatorRole Role { get; init; }
        internal string TokenHash { get; init; } = "";
        internal string? StoredFlash { get; init; }
    }

    /// <summary>False when this address has tried to sign in too often this minute (its own allowance; no one else's).</summary>
    public bool TryCountAttempt(HttpContext http, out TimeSpan retryAfter) =>
        counts.TryTake("console-sign-in:" + RateLimits.AddressOf(http), settings.SignInAttemptsPerMinute, TimeSpan.FromMinutes(1), out retryAfter);

    /// <summary>Starts a session of the operator and sets its cookie.</summary>
    public async Task<Session> SignInAsync(HttpContext http, OperatorRow op)
    {
        await SweepAsync();
        var token = Tokens.NewTicket();
        var now = clock.GetUtcNow();
        var agent = http.Request.Headers.UserAgent.ToString();
        var row = new ConsoleSessionRow
        {
            TokenHash = Tokens.Hash(token), SessionId = Tokens.NewId(), OperatorNorm = op.NameNorm, Csrf = Tokens.NewTicket(),
            Started = now.ToUnixTimeMilliseconds(), LastSeen = now.ToUnixTimeMilliseconds(),
            Address = RateLimits.AddressOf(http), UserAgent = agent.Length > 200 ? agent[..200] : agent,
        };
        await store.AddConsoleSessionAsync(row);
        http.Response.Cookies.Append(CookieName, token, Cookie(http));
        return new Session
        {
            Id = row.SessionId, Csrf = row.Csrf, Started = now, LastSeen = now, Operator = op.Name, OperatorNorm = op.NameNorm,
            Role = Roles.Parse(op.Role) ?? OperatorRole.ReadOnly, TokenHash = row.TokenHash,
        };
    }

    public async Task SignOutAsync(HttpContext http)
    {
        if (http.Request.Cookies.TryGetValue(CookieName, out var token) && !string.IsNullOrEmpty(token) && token.Length <= 128)
            await store.DeleteConsoleSessionAsync(Tokens.Hash(token));
        http.Response.Cookies.Delete(CookieName, Cookie(http));
    }

    /// <summary>The caller's live session, or null (unknown, revoked, idle too long, or too old).</summary>
    public async Task<Session?> FindAsync(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(CookieName, out var token) || string.IsNullOrEmpty(token) || token.Length > 128)
            return null;
        var hash = Tokens.Hash(token);
        if (await store.FindConsoleSessionAsync(hash) is not { } row || Roles.Parse(row.Role) is not OperatorRole role)
            return null;
        var now = clock.GetUtcNow();
        var started = DateTimeOffset.FromUnixTimeMilliseconds(row.Started);
        var seen = DateTimeOffset.FromUnixTimeMilliseconds(row.LastSeen);
        if (now - seen > settings.IdleTimeout || now - started > settings.MaxLifetime)
        {
            await store.DeleteConsoleSessionAsync(hash);
            return null;
        }
        if (now - seen >= TouchEvery)
            await store.TouchConsoleSessionAsync(hash, now.ToUnixTimeMilliseconds());
        return new Session
        {
            Id = row.SessionId, Csrf = row.Csrf, Started = started, LastSeen = now, Flash = row.Flash, StoredFlash = row.Flash,
            Operator = row.OperatorName, OperatorNorm = row.OperatorNorm, Role = role, TokenHash = hash,
        };
    }

    /// <summary>Keeps a message set (or shown and cleared) during the request for the next page.</summary>
    public Task SaveFlashAsync(Session session) =>
        session.Flash == session.StoredFlash ? Task.CompletedTask : store.SetConsoleSessionFlashAsync(session.TokenHash, session.Flash);

    public static bool CsrfMatches(Session session, string? given) =>
        !string.IsNullOrEmpty(given) && Tokens.SecretEquals(given, session.Csrf);

    // Secure whenever the browser's request was HTTPS, also when a known proxy ended the TLS (the
    // forwarded scheme is applied before this runs).
    private static CookieOptions Cookie(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/console",
        IsEssential = true,
    };

    private async Task SweepAsync()
    {
        var now = clock.GetUtcNow();
        var last = Interlocked.Read(ref _lastSweep);
        if (now.ToUnixTimeMilliseconds() - last < 60_000 || Interlocked.CompareExchange(ref _lastSweep, now.ToUnixTimeMilliseconds(), last) != last)
            return;
        await store.DeleteEndedConsoleSessionsAsync((now - settings.IdleTimeout).ToUnixTimeMilliseconds(), (now - settings.MaxLifetime).ToUnixTimeMilliseconds());
    }
}
