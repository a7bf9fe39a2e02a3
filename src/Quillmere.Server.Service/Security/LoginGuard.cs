using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Caching.Memory;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Api;
using Quillmere.Server.Service.Hosting;

namespace Quillmere.Server.Service.Security;

/// <summary>
/// Makes password guessing slow: wrong passwords are counted per account (by the name tried, known or
/// not, so the answer says nothing about which names exist) and per address. Past a few, every further
/// try must wait twice as long as the one before; past more, the key is locked out for a while. A
/// refused try answers 429 with Retry-After and costs no hashing. The hashing itself runs on a small
/// bounded pool, so a flood of log-ins queues there (or is refused) instead of taking every thread.
/// The counts live in this process only, in a cache of bounded size.
/// </summary>
public sealed class LoginGuard : IDisposable
{
    private readonly LoginsOptions _options;
    private readonly TimeProvider _clock;
    private readonly ServiceMetrics _metrics;
    private readonly MemoryCache _failures;
    private readonly ConcurrencyLimiter _hashing;

    public LoginGuard(ServiceSettings settings, TimeProvider clock, ServiceMetrics metrics)
    {
        _options = settings.Logins;
        _clock = clock;
        _metrics = metrics;
        _failures = new MemoryCache(new MemoryCacheOptions { SizeLimit = _options.TrackedKeys, Clock = new CacheClock(clock) });
        _hashing = new ConcurrencyLimiter(new ConcurrencyLimiterOptions
        {
            PermitLimit = _options.HashingThreads > 0 ? _options.HashingThreads : Math.Max(1, Environment.ProcessorCount / 4),
            QueueLimit = _options.HashingQueue,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
    }

    private sealed class Failures
    {
        public int Count;
        public DateTimeOffset Last;
    }

    private sealed class CacheClock(TimeProvider clock) : Microsoft.Extensions.Internal.ISystemClock
    {
        public DateTimeOffset UtcNow => clock.GetUtcNow();
    }

    /// <summary>Refuses the try (429, Retry-After) when the account or the address must wait.</summary>
    public void CheckAllowed(HttpContext http, string account)
    {
        var now = _clock.GetUtcNow();
        var wait = Max(WaitFor(AccountKey(account), now, _options.AccountFailuresBeforeDelay, _options.AccountFailuresBeforeLockout),
            WaitFor(AddressKey(http), now, _options.AddressFailuresBeforeDelay, _options.AddressFailuresBeforeLockout));
        if (wait <= TimeSpan.Zero)
            return;
        _metrics.RateLimitRefusals.WithLabels("password").Inc();
        RateLimits.SetRetryAfter(http, wait);
        throw new ServiceException(429, ErrorNames.TooManyRequests, string.Create(CultureInfo.InvariantCulture,
            $"Too many wrong passwords: try again in {Math.Ceiling(wait.TotalSeconds)} s"));
    }

    public void Failed(HttpContext http, string account)
    {
        Count(AccountKey(account));
        Count(AddressKey(http));
    }

    /// <summary>A right password clears the account's count (not the address's).</summary>
    public void Succeeded(string account) => _failures.Remove(AccountKey(account));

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

    private TimeSpan WaitFor(string key, DateTimeOffset now, int delayAfter, int lockAfter)
    {
        if (!_failures.TryGetValue(key, out Failures? failures) || failures is null)
            return TimeSpan.Zero;
        int count;
        DateTimeOffset last;
        lock (failures)
            (count, last) = (failures.Count, failures.Last);
        if (count >= lockAfter)
            return last + TimeSpan.FromMinutes(_options.LockoutMinutes) - now;
        if (count >= delayAfter)
        {
            var delay = TimeSpan.FromSeconds(Math.Min(Math.Pow(2, count - delayAfter + 1), _options.LockoutMinutes * 60));
            return last + delay - now;
        }
        return TimeSpan.Zero;
    }

    private void Count(string key)
    {
        var now = _clock.GetUtcNow();
        var failures = _failures.GetOrCreate(key, entry =>
        {
            entry.Size = 1;
            entry.SlidingExpiration = TimeSpan.FromMinutes(Math.Max(_options.FailureWindowMinutes, _options.LockoutMinutes));
            return new Failures();
        })!;
        lock (failures)
        {
            failures.Count++;
            failures.Last = now;
        }
    }

    private static string AccountKey(string account) => "a:" + account;

    private static string AddressKey(HttpContext http) => "i:" + RateLimits.AddressOf(http);

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    public void Dispose()
    {
        _failures.Dispose();
        _hashing.Dispose();
    }
}
