using System.Globalization;
using System.Threading.RateLimiting;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// Makes password guessing slow: wrong passwords are counted per account (by the name tried, known or
/// not, so the answer says nothing about which names exist) and per address. Past a few, every further
/// try must wait twice as long as the one before; past more, the key is locked out for a while. A
/// refused try answers 429 with Retry-After and costs no hashing. The hashing itself runs on a small
/// bounded pool, so a flood of log-ins queues there (or is refused) instead of taking every thread.
/// The counts are kept in the database (<see cref="FailureThrottle"/>), so they hold over every process.
/// </summary>
public sealed class LoginGuard : IDisposable
{
    private readonly ServiceMetrics _metrics;
    private readonly FailureThrottle _throttle;
    private readonly ThrottlePolicy _account;
    private readonly ThrottlePolicy _address;
    private readonly ConcurrencyLimiter _hashing;

    public LoginGuard(ServiceSettings settings, FailureThrottle throttle, ServiceMetrics metrics)
    {
        var options = settings.Logins;
        _metrics = metrics;
        _throttle = throttle;
        var lockout = TimeSpan.FromMinutes(options.LockoutMinutes);
        var forget = TimeSpan.FromMinutes(Math.Max(options.FailureWindowMinutes, options.LockoutMinutes));
        _account = new ThrottlePolicy(options.AccountFailuresBeforeDelay, options.AccountFailuresBeforeLockout, lockout, forget);
        _address = new ThrottlePolicy(options.AddressFailuresBeforeDelay, options.AddressFailuresBeforeLockout, lockout, forget);
        _hashing = new ConcurrencyLimiter(new ConcurrencyLimiterOptions
        {
            PermitLimit = options.HashingThreads > 0 ? options.HashingThreads : Math.Max(1, Environment.ProcessorCount / 4),
            QueueLimit = options.HashingQueue,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
    }

    /// <summary>Refuses the try (429, Retry-After) when the account or the address must wait.</summary>
    public async Task CheckAllowedAsync(HttpContext http, string account)
    {
        var (wait, _) = await _throttle.WaitAsync((AccountKey(account), _account), (AddressKey(http), _address));
        if (wait <= TimeSpan.Zero)
            return;
        _metrics.RateLimitRefusals.WithLabels("password").Inc();
        RateLimits.SetRetryAfter(http, wait);
        throw new ServiceException(429, ErrorNames.TooManyRequests, string.Create(CultureInfo.InvariantCulture,
            $"Too many wrong passwords: try again in {Math.Ceiling(wait.TotalSeconds)} s"));
    }

    public async Task FailedAsync(HttpContext http, string account)
    {
        await _throttle.FailedAsync(AccountKey(account), _account);
        await _throttle.FailedAsync(AddressKey(http), _address);
    }

    /// <summary>A right password clears the account's count (not the address's).</summary>
    public Task SucceededAsync(string account) => _throttle.ClearAsync(AccountKey(account));

    /// <summary>Runs a password hash on the bounded pool; refuses (503) when its queue is full.</summary>
    public async Task<T> HashAsync<T>(HttpContext http, Func<T> hash)
    {
        using var lease = await _hashing.AcquireAsync(1, http.RequestAborted);
        if (!lease.IsAcquired)
        {
            _metrics.RateLimitRefusals.WithLabels("hashing").Inc();
            RateLimits.SetRetryAfter(http, TimeSpan.FromSeconds(1));
            throw new ServiceException(503, ErrorNames.ServiceBusy, "Too many log-ins at once: try again");
        }
        return hash();
    }

    private static string AccountKey(string account) => "login-account:" + account;

    private static string AddressKey(HttpContext http) => "login-address:" + RateLimits.AddressOf(http);

    public void Dispose() => _hashing.Dispose();
}
