using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// The admin key's door: compared in constant time, and guessing it is slowed like a password. Wrong
/// keys are counted per address in the database (every process refuses the same guesser): past
/// KeyFailuresBeforeDelay each try must wait 2, 4, 8 ... s, past KeyFailuresBeforeLockout the address
/// waits KeyLockoutMinutes. Over all addresses, past KeyFailuresPerMinute wrong keys in a minute only
/// the addresses that presented the right key to this process in the last day are heard until the
/// minute ends: the studio's own machines go on, and however many addresses an attacker has, no
/// further guess is checked.
/// </summary>
public sealed class AdminKeyGuard(ServiceSettings settings, FailureThrottle throttle, SharedCounts counts, ServiceMetrics metrics, TimeProvider clock)
{
    /// <summary>The operator name of admin-key calls in the audit log.</summary>
    public const string AuditName = "admin key";

    private readonly ThrottlePolicy _policy = new(settings.Admin.KeyFailuresBeforeDelay, settings.Admin.KeyFailuresBeforeLockout,
        TimeSpan.FromMinutes(settings.Admin.KeyLockoutMinutes),
        TimeSpan.FromMinutes(Math.Max(15, settings.Admin.KeyLockoutMinutes)));
    private static readonly TimeSpan TrustedFor = TimeSpan.FromDays(1);
    private const int MaxTrusted = 10_000;
    private long _overallCapUntil;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _trusted = new(StringComparer.Ordinal);

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Lets the call through with the right key; refuses it (403, 401, 429) otherwise.</summary>
    public async Task CheckAsync(HttpContext http, string given)
    {
        var key = settings.AdminKey
            ?? throw new ServiceException(403, ErrorNames.AdminDisabled, "Admin requests are disabled: no admin key is configured");
        if (given.Length == 0)
            throw new ServiceException(401, ErrorNames.NotAuthenticated, $"The {Routes.AdminKeyHeader} header is required");
        var address = RateLimits.AddressOf(http);
        var failureKey = "admin-key:" + address;
        var (wait, _) = await throttle.WaitAsync((failureKey, _policy));
        var now = NowMs;
        var capLeft = Interlocked.Read(ref _overallCapUntil) - now;
        var trusted = _trusted.TryGetValue(address, out var lastRight) && now - lastRight < TrustedFor.TotalMilliseconds;
        if (!trusted && capLeft > 0 && TimeSpan.FromMilliseconds(capLeft) > wait)
            wait = TimeSpan.FromMilliseconds(capLeft);
        if (wait > TimeSpan.Zero)
        {
            metrics.RateLimitRefusals.WithLabels("admin_key").Inc();
            RateLimits.SetRetryAfter(http, wait);
            throw new ServiceException(429, ErrorNames.TooManyRequests, "Too many wrong admin keys from this address: try again later");
        }
        if (Tokens.SecretEquals(given, key))
        {
            if (_trusted.Count >= MaxTrusted)
                _trusted.Clear();
            _trusted[address] = now;
            return;
        }
        await throttle.FailedAsync(failureKey, _policy);
        // The wrong key that reaches the allowance closes the door for the rest of the minute.
        var (failures, windowLeft) = await counts.CountExactAsync("admin-key-failures", TimeSpan.FromMinutes(1));
        if (failures >= settings.Admin.KeyFailuresPerMinute)
            Interlocked.Exchange(ref _overallCapUntil, now + (long)windowLeft.TotalMilliseconds);
        throw new ServiceException(403, ErrorNames.NotAuthorized, "The admin key is not valid");
    }
}
