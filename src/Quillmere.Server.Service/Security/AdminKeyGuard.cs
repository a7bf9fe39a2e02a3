using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Api;
using Quillmere.Server.Service.Hosting;

namespace Quillmere.Server.Service.Security;

/// <summary>
/// The admin key's door: compared in constant time, and guessing it is slowed like a password. Wrong
/// keys are counted per address in the database (every process refuses the same guesser): past
/// KeyFailuresBeforeDelay each try must wait 2, 4, 8 ... s, past KeyFailuresBeforeLockout the address
/// waits KeyLockoutMinutes. Over all addresses, past KeyFailuresPerMinute wrong keys in a minute an
/// address that has guessed wrong before is not heard at all until the minute ends, so many addresses
/// together get no more than one guess each; a caller that never sent a wrong key is not affected.
/// </summary>
public sealed class AdminKeyGuard(ServiceSettings settings, FailureThrottle throttle, SharedCounts counts, ServiceMetrics metrics, TimeProvider clock)
{
    /// <summary>The operator name of admin-key calls in the audit log.</summary>
    public const string AuditName = "admin key";

    private readonly ThrottlePolicy _policy = new(settings.Admin.KeyFailuresBeforeDelay, settings.Admin.KeyFailuresBeforeLockout,
        TimeSpan.FromMinutes(settings.Admin.KeyLockoutMinutes),
        TimeSpan.FromMinutes(Math.Max(15, settings.Admin.KeyLockoutMinutes)));
    private long _overallCapUntil;

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Lets the call through with the right key; refuses it (403, 401, 429) otherwise.</summary>
    public async Task CheckAsync(HttpContext http, string given)
    {
        var key = settings.AdminKey
            ?? throw new ServiceException(403, ErrorNames.AdminDisabled, "Admin requests are disabled: no admin key is configured");
        if (given.Length == 0)
            throw new ServiceException(401, ErrorNames.NotAuthenticated, $"The {Routes.AdminKeyHeader} header is required");
        var failureKey = "admin-key:" + RateLimits.AddressOf(http);
        var (wait, guessedBefore) = await throttle.WaitAsync((failureKey, _policy));
        var capLeft = Interlocked.Read(ref _overallCapUntil) - NowMs;
        if (guessedBefore && capLeft > 0 && TimeSpan.FromMilliseconds(capLeft) > wait)
            wait = TimeSpan.FromMilliseconds(capLeft);
        if (wait > TimeSpan.Zero)
        {
            metrics.RateLimitRefusals.WithLabels("admin_key").Inc();
            RateLimits.SetRetryAfter(http, wait);
            throw new ServiceException(429, ErrorNames.TooManyRequests, "Too many wrong admin keys from this address: try again later");
        }
        if (Tokens.SecretEquals(given, key))
            return;
        await throttle.FailedAsync(failureKey, _policy);
        var over = await counts.TakeExactAsync("admin-key-failures", settings.Admin.KeyFailuresPerMinute, TimeSpan.FromMinutes(1));
        if (over > TimeSpan.Zero)
            Interlocked.Exchange(ref _overallCapUntil, NowMs + (long)over.TotalMilliseconds);
        throw new ServiceException(403, ErrorNames.NotAuthorized, "The admin key is not valid");
    }
}
